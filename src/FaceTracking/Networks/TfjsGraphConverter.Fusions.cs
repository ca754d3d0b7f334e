namespace FaceTracking.Networks;

// Chains of TF nodes that one ONNX operation computes. TF graphs spell some activations out in elementwise steps,
// and each step would be a pass over the tensor of its own that also keeps ONNX Runtime from fusing the activation
// into the convolution before it.
internal static partial class TfjsGraphConverter
{
    /// <summary>The operation of a fused hard-swish node, x · relu6(x + 3) / 6.</summary>
    const string HardSwishOp = "(hard-swish)";

    static Dictionary<string, int> CountUses(List<Node> nodes, List<(string Name, string Node)> outputs)
    {
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (_, node) in outputs)
            uses[node] = uses.GetValueOrDefault(node) + 1;
        foreach (var node in nodes)
            foreach (string input in node.Inputs)
                uses[input] = uses.GetValueOrDefault(input) + 1;
        return uses;
    }

    /// <summary>
    /// The nodes with every fusable chain replaced by one node named after the chain's last, and every 1 × 1
    /// convolution that reads a bilinear resize moved before the resize, in graph order; inner nodes of a chain, which
    /// nothing else reads, are left out.
    /// </summary>
    static List<Node> Fuse(Context c, List<Node> nodes)
    {
        var byName = new Dictionary<string, Node>(StringComparer.Ordinal);
        var readers = new Dictionary<string, List<Node>>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            byName.TryAdd(node.Name, node);
            foreach (string input in node.Inputs)
                (readers.TryGetValue(input, out var list) ? list : readers[input] = []).Add(node);
        }
        var replaced = new Dictionary<string, Node[]>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            if (node.Op == "Mul" && HardSwishChain(c, byName, replaced, node) is (string x, float factor, List<string> chain))
            {
                replaced[node.Name] = [new Node(node.Name, HardSwishOp, [x], default, factor)];
                foreach (string inner in chain)
                    replaced[inner] = [];
            }
            else if (node.Op == "ResizeBilinear" && node.Inputs.Length == 2 && !replaced.ContainsKey(node.Name)
                && c.Uses.GetValueOrDefault(node.Name) == 1 && readers.GetValueOrDefault(node.Name) is [var conv] && IsPointwise(c, conv)
                && conv.Inputs[0] == node.Name && !replaced.ContainsKey(conv.Name))
            {
                // A bilinear resize's weights sum to one and it mixes no channels, so it commutes with a 1 × 1
                // convolution, which then runs on the smaller picture (and the resize on its output channels).
                string before = $"{conv.Name}/(before {node.Name})";
                replaced[node.Name] = [];
                replaced[conv.Name] =
                [
                    conv with { Name = before, Inputs = [node.Inputs[0], .. conv.Inputs[1..]] },
                    node with { Name = conv.Name, Inputs = [before, node.Inputs[1]] },
                ];
            }
        }
        return nodes.SelectMany(n => replaced.GetValueOrDefault(n.Name) ?? [n]).ToList();
    }

    /// <summary>A Conv2D with a 1 × 1 constant filter, stride 1, no dilation and no padding.</summary>
    static bool IsPointwise(Context c, Node node) =>
        node.Op == "Conv2D" && node.Inputs.Length == 2 && c.Weights.TryGet(node.Inputs[1], out var shape, out _) && shape is [1, 1, _, _]
        && Ints(node, "strides") is null or [1, 1, 1, 1] && Ints(node, "dilations") is null or [1, 1, 1, 1]
        && String(node, "padding") is "SAME" or "VALID";

    /// <summary>
    /// x · relu6(x + 3) · k as a product of Mul nodes in any order, for any constant k (hard-swish times 6k): x, 6k,
    /// and the chain's inner nodes.
    /// </summary>
    static (string X, float Factor, List<string> Chain)? HardSwishChain(Context c, Dictionary<string, Node> byName,
        Dictionary<string, Node[]> replaced, Node root)
    {
        var factors = new List<string>();
        var chain = new List<string>();
        double scale = 1;
        if (!Product(root, isRoot: true))
            return null;
        if (factors.Count != 2)
            return null;
        for (int i = 0; i < 2; i++)
        {
            string x = factors[1 - i];
            if (!Single(factors[i], "Relu6", out var relu6) || !Single(relu6.Inputs[0], "Add", out var add) && !Single(relu6.Inputs[0], "AddV2", out add))
                continue;
            if (add.Inputs.Length != 2 || !(add.Inputs[0] == x && IsScalar(add.Inputs[1], 3) || add.Inputs[1] == x && IsScalar(add.Inputs[0], 3)))
                continue;
            chain.Add(relu6.Name);
            chain.Add(add.Name);
            return (x, (float)(scale * 6), chain);
        }
        return null;

        // Collects the runtime factors and the product of the scalar constants under a Mul node.
        bool Product(Node mul, bool isRoot)
        {
            if (mul.Inputs.Length != 2)
                return false;
            if (!isRoot)
                chain.Add(mul.Name);
            foreach (string input in mul.Inputs)
            {
                if (Scalar(c, byName, input) is { } k)
                    scale *= k;
                else if (byName.TryGetValue(input, out var n) && n.Op == "Mul" && !replaced.ContainsKey(input) && c.Uses.GetValueOrDefault(input) == 1)
                {
                    if (!Product(n, isRoot: false))
                        return false;
                }
                else
                    factors.Add(input);
            }
            return true;
        }

        bool Single(string name, string op, out Node node) =>
            byName.TryGetValue(name, out node!) && node.Op == op && node.Inputs.Length >= 1 && !replaced.ContainsKey(name)
            && c.Uses.GetValueOrDefault(name) == 1;

        bool IsScalar(string name, double value) => Scalar(c, byName, name) is { } k && k == value;
    }

    /// <summary>The value of a one-element constant node.</summary>
    static float? Scalar(Context c, Dictionary<string, Node> byName, string name) =>
        byName.TryGetValue(name, out var node) && node.Op == "Const" && c.Weights.TryGet(name, out _, out var values) && values.Length == 1
            ? values[0]
            : null;

    /// <summary>
    /// Hard-swish, exact for the chain's own constant: ONNX's HardSwish divides by 6, and the output carries the factor
    /// 6k by which the chain differs from it (1 - 7.3e-5 where a weights file stores 1/6 as float16; dropping even that
    /// moves the selfie mask by up to 0.06).
    /// </summary>
    static void HardSwish(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        c.Set(node, c.Graph.Operation("HardSwish", [x.Onnx!]), x.Shape).Factor = node.Factor;
    }
}
