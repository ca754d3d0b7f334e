/*
 * Evaluates graph nodes on the CPU as flat row-major float arrays with a shape beside them.
 * FoldConstant takes a node, looks its inputs up in the context's values, picks the function for
 * its op from the Folders table and stores the result under the node's own name, where later nodes
 * find it as a constant. Nodes therefore have to come after their inputs, as an input not yet
 * stored makes the fold return false. The shape helpers at the end work on sizes alone, and
 * ResolveSlice settles a slice's bounds before Slice copies any element. Input that cannot be
 * computed ends in an exception from the context's Fail.
 */
namespace FaceTracking.Networks;

// What a graph computes from constants and shapes alone (the sizes of a reshape, the bounds of a slice, index
// grids) is computed here, at conversion, in TF's layout; the ONNX graph gets the result as a constant.
internal static partial class TfjsGraphConverter
{
    /// <summary>A constant tensor in TF's layout.</summary>
    readonly record struct Tensor(float[] Data, int[] Shape)
    {
        public int Count => Data.Length;

        /// <summary>
        /// An empty shape stands for a single value, because the products of sizes taken here start
        /// from 1.
        /// </summary>
        public static Tensor Scalar(float value) => new([value], []);

        public static Tensor Vector(IEnumerable<float> values)
        {
            var data = values.ToArray();
            return new Tensor(data, [data.Length]);
        }
    }

    /// <summary>
    /// Computes the node here when every input it reads is a constant (or, for Shape, has a known shape); false when
    /// the node needs the runtime graph.
    /// </summary>
    static bool FoldConstant(Context c, Node node)
    {
        // A lone input that is known but not constant still has dimensions, which is enough for
        // Shape, ZerosLike and OnesLike; their result does not depend on the input's values.
        if (node.Inputs.Length == 1 && c.Values.TryGetValue(node.Inputs[0], out var shaped) && !shaped.IsConstant)
        {
            var dims = shaped.Dims.Select(d => (int)d).ToArray();
            float? fill = node.Op switch { "ZerosLike" => 0, "OnesLike" => 1, _ => null };
            if (node.Op == "Shape")
                Store(c, node, Tensor.Vector(shaped.Dims.Select(d => (float)d)));
            else if (fill is { } v)
                Store(c, node, new Tensor(Enumerable.Repeat(v, dims.Aggregate(1, (a, b) => a * b)).ToArray(), dims));
            // Other ops with a non-constant input end here with false and do not reach the Folders
            // lookup.
            return node.Op == "Shape" || fill is not null;
        }
        // A node without inputs is not folded here, and an op missing from Folders returns false
        // even when its inputs are all constant.
        if (node.Inputs.Length == 0 || !node.Inputs.All(i => c.Values.TryGetValue(i, out var v) && v.IsConstant)
            || !Folders.TryGetValue(node.Op, out var fold))
            return false;
        var inputs = node.Inputs.Select(i => new Tensor(c.Values[i].Data!, c.Values[i].TfShape)).ToArray();
        Store(c, node, fold(c, node, inputs));
        return true;
    }

    /// <summary>
    /// Replaces any value already held under the node's name, so a consumer that looks up this name
    /// gets the folded data.
    /// </summary>
    static void Store(Context c, Node node, Tensor result) =>
        c.Values[node.Name] = new Value { Data = result.Data, TfShape = result.Shape };

    /// <summary>
    /// Each function gets the inputs in the node's order. All element types are held as floats:
    /// truth values are 0 or 1, and whole numbers are exact up to 16,777,216. Identity, Reshape,
    /// ExpandDims and Squeeze hand on the input tensor's array instead of a copy, so data must not
    /// be changed in place after it is made. The number given to Reduce is its starting value, and
    /// also the result where there is nothing to reduce.
    /// </summary>
    static readonly Dictionary<string, Func<Context, Node, Tensor[], Tensor>> Folders = new(StringComparer.Ordinal)
    {
        ["Identity"] = (_, _, x) => x[0],
        ["Shape"] = (_, _, x) => Tensor.Vector(x[0].Shape.Select(d => (float)d)),
        ["Cast"] = (_, node, x) => CastTo(x[0], DataType(node, "DstT")),
        ["Reshape"] = (c, node, x) => x[0] with { Shape = ReshapeDims(c, node, x[0].Count, x[1].Data).Select(d => (int)d).ToArray() },
        ["ExpandDims"] = (c, node, x) => x[0] with { Shape = ExpandedDims(c, node, x[0].Shape.Select(d => (long)d).ToArray(), (int)x[1].Data[0]).Select(d => (int)d).ToArray() },
        ["Squeeze"] = (c, node, x) => x[0] with { Shape = SqueezedDims(c, node, x[0].Shape.Select(d => (long)d).ToArray()).Select(d => (int)d).ToArray() },
        ["Pack"] = (c, node, x) => Pack(c, node, x),
        ["ConcatV2"] = (c, node, x) => Concat(c, node, x),
        ["StridedSlice"] = (c, node, x) => Slice(c, node, x[0], x[1].Data, x[2].Data, x[3].Data),
        ["Fill"] = (_, _, x) => new Tensor(Enumerable.Repeat(x[1].Data[0], (int)x[0].Data.Aggregate(1f, (a, d) => a * d)).ToArray(), x[0].Data.Select(d => (int)d).ToArray()),
        ["Range"] = (_, _, x) => Tensor.Vector(RangeOf(x[0].Data[0], x[1].Data[0], x[2].Data[0])),
        ["ZerosLike"] = (_, _, x) => x[0] with { Data = new float[x[0].Count] },
        ["OnesLike"] = (_, _, x) => x[0] with { Data = Enumerable.Repeat(1f, x[0].Count).ToArray() },
        ["Neg"] = (_, _, x) => Map(x[0], v => -v),
        ["Floor"] = (_, _, x) => Map(x[0], MathF.Floor),
        ["Cos"] = (_, _, x) => Map(x[0], MathF.Cos),
        ["Sin"] = (_, _, x) => Map(x[0], MathF.Sin),
        ["Add"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a + b),
        ["AddV2"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a + b),
        ["BiasAdd"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a + b),
        ["Sub"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a - b),
        ["Mul"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a * b),
        ["RealDiv"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a / b),
        ["Maximum"] = (c, node, x) => Broadcast(c, node, x[0], x[1], MathF.Max),
        ["Minimum"] = (c, node, x) => Broadcast(c, node, x[0], x[1], MathF.Min),
        ["Less"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a < b ? 1 : 0),
        ["LessEqual"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a <= b ? 1 : 0),
        ["Greater"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a > b ? 1 : 0),
        ["GreaterEqual"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a >= b ? 1 : 0),
        ["LogicalAnd"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a != 0 && b != 0 ? 1 : 0),
        ["LogicalOr"] = (c, node, x) => Broadcast(c, node, x[0], x[1], (a, b) => a != 0 || b != 0 ? 1 : 0),
        ["Prod"] = (c, node, x) => Reduce(c, node, x[0], x[1], 1, (a, b) => a * b),
        ["Sum"] = (c, node, x) => Reduce(c, node, x[0], x[1], 0, (a, b) => a + b),
        ["Max"] = (c, node, x) => Reduce(c, node, x[0], x[1], float.NegativeInfinity, MathF.Max),
        ["Min"] = (c, node, x) => Reduce(c, node, x[0], x[1], float.PositiveInfinity, MathF.Min),
        ["Tile"] = (_, _, x) => Tile(x[0], x[1].Data.Select(d => (int)d).ToArray()),
        ["Transpose"] = (_, _, x) => Transpose(x[0], x[1].Data.Select(d => (int)d).ToArray()),
        ["MatMul"] = (c, node, x) => MatMul(c, node, x[0], x[1], Bool(node, "transpose_a"), Bool(node, "transpose_b")),
        ["BatchMatMulV2"] = (c, node, x) => MatMul(c, node, x[0], x[1], Bool(node, "adj_x"), Bool(node, "adj_y")),
        ["GatherV2"] = (c, node, x) => Gather(c, node, x[0], x[1], (int)x[2].Data[0]),
    };

    /// <summary>
    /// Writes to a new array and keeps the shape, so the input tensor stays as it was.
    /// </summary>
    static Tensor Map(Tensor x, Func<float, float> f) => x with { Data = x.Data.Select(f).ToArray() };

    /// <summary>
    /// Integer casts drop the fraction toward zero, so -1.7 becomes -1, not -2. Other target types
    /// return the tensor unchanged, since the data is float anyway.
    /// </summary>
    static Tensor CastTo(Tensor x, string type) => type switch
    {
        "DT_INT32" or "DT_INT64" => Map(x, MathF.Truncate),
        "DT_BOOL" => Map(x, v => v != 0 ? 1 : 0),
        _ => x,
    };

    /// <summary>
    /// The limit is left out and the sign of delta picks the comparison: 0, 5, 2 gives 0, 2, 4, and
    /// 3, 0, -1 gives 3, 2, 1. A start already past the limit gives an empty sequence.
    /// </summary>
    static IEnumerable<float> RangeOf(float start, float limit, float delta)
    {
        for (float v = start; delta > 0 ? v < limit : v > limit; v += delta)
            yield return v;
    }

    /// <summary>
    /// How far apart neighbours along each axis lie in the flat array, last axis fastest: [2,3,4]
    /// gives [12,4,1]. A size of 0 makes the strides before it 0, but such a tensor has no
    /// elements, so the loops that divide by them do not run.
    /// </summary>
    static int[] Strides(int[] shape)
    {
        var strides = new int[shape.Length];
        for (int i = shape.Length - 1, s = 1; i >= 0; s *= shape[i], i--)
            strides[i] = s;
        return strides;
    }

    /// <summary>Element-wise with TF's (numpy's) broadcasting.</summary>
    static Tensor Broadcast(Context c, Node node, Tensor a, Tensor b, Func<float, float, float> f)
    {
        int rank = Math.Max(a.Shape.Length, b.Shape.Length);
        // Shapes line up at their last axis, so the shorter one is filled with 1s in front: [3]
        // against [2,3] becomes [1,3].
        int[] sa = [.. Enumerable.Repeat(1, rank - a.Shape.Length), .. a.Shape], sb = [.. Enumerable.Repeat(1, rank - b.Shape.Length), .. b.Shape];
        var shape = new int[rank];
        // Sizes must be equal or one of them 1, which then stretches to the other: [2,1] with
        // [1,3] gives [2,3].
        for (int i = 0; i < rank; i++)
            shape[i] = sa[i] == sb[i] || sb[i] == 1 ? sa[i] : sa[i] == 1 ? sb[i] : throw c.Fail(node, "combines tensors whose shapes do not broadcast");
        int[] strides = Strides(shape), stridesA = Strides(sa), stridesB = Strides(sb);
        var data = new float[shape.Aggregate(1, (x, y) => x * y)];
        for (int i = 0; i < data.Length; i++)
        {
            int ia = 0, ib = 0;
            // Splits the flat output index into one coordinate per axis and rebuilds an index into
            // each input, holding stretched axes at 0. For output [2,3], i = 5 is (1,2), which
            // reads element 1 of a [2,1] input and element 2 of a [1,3] input.
            for (int d = 0, rest = i; d < rank; d++)
            {
                int index = rest / strides[d];
                rest %= strides[d];
                ia += (sa[d] == 1 ? 0 : index) * stridesA[d];
                ib += (sb[d] == 1 ? 0 : index) * stridesB[d];
            }
            data[i] = f(a.Data[ia], b.Data[ib]);
        }
        return new Tensor(data, shape);
    }

    static Tensor Reduce(Context c, Node node, Tensor x, Tensor axes, float seed, Func<float, float, float> f)
    {
        // Negative axes are turned into positive ones first, and the set makes a repeated axis
        // count once. With no axes, each element is merely combined with the seed.
        var reduced = axes.Data.Select(a => Axis(c, node, (int)a, x.Shape.Length)).ToHashSet();
        bool keep = Bool(node, "keep_dims");
        // Reduced axes stay as size 1 while accumulating, so input and output coordinates match
        // axis by axis.
        var outShape = x.Shape.Select((d, i) => reduced.Contains(i) ? 1 : d).ToArray();
        int[] strides = Strides(x.Shape), outStrides = Strides(outShape);
        var data = Enumerable.Repeat(seed, outShape.Aggregate(1, (a, b) => a * b)).ToArray();
        for (int i = 0; i < x.Count; i++)
        {
            int o = 0;
            for (int d = 0, rest = i; d < x.Shape.Length; d++)
            {
                int index = rest / strides[d];
                rest %= strides[d];
                // Elements that differ only along reduced axes land on the same output cell.
                // Summing [[1,2,3],[4,5,6]] over axis 1 sends i = 3, 4 and 5 to cell 1, which ends
                // as 15.
                o += (reduced.Contains(d) ? 0 : index) * outStrides[d];
            }
            data[o] = f(data[o], x.Data[i]);
        }
        // Dropping axes of size 1 leaves the element count and order alone, so the same data
        // serves both shapes.
        return new Tensor(data, keep ? outShape : x.Shape.Where((_, i) => !reduced.Contains(i)).ToArray());
    }

    static Tensor Pack(Context c, Node node, Tensor[] x)
    {
        // The new axis may also go after the last one, hence rank + 1: for vectors, -1 means axis
        // 1. A missing attribute means axis 0.
        int axis = Axis(c, node, (int)(Int(node, "axis") ?? 0), x[0].Shape.Length + 1);
        // Gives each part an axis of size 1 to be joined along, so two [3] vectors become [2,3] on
        // axis 0 or [3,2] on axis 1.
        var expanded = x.Select(t => t with { Shape = [.. t.Shape[..axis], 1, .. t.Shape[axis..]] }).ToArray();
        return ConcatAlong(c, node, expanded, axis);
    }

    /// <summary>
    /// The last input holds the axis; the ones before it are the parts to join.
    /// </summary>
    static Tensor Concat(Context c, Node node, Tensor[] x) =>
        ConcatAlong(c, node, x[..^1], Axis(c, node, (int)x[^1].Data[0], x[0].Shape.Length));

    static Tensor ConcatAlong(Context c, Node node, Tensor[] parts, int axis)
    {
        var shape = parts[0].Shape.ToArray();
        // Ranks are compared first, as the size check indexes the first part's shape with the
        // other part's axes.
        if (parts.Any(p => p.Shape.Length != shape.Length || p.Shape.Where((d, i) => i != axis && d != shape[i]).Any()))
            throw c.Fail(node, "joins tensors whose shapes differ off the joined axis");
        shape[axis] = parts.Sum(p => p.Shape[axis]);
        // Number of index combinations before the joined axis; for each, every part gives one
        // contiguous block. Joining [2,1] and [2,3] on axis 1 makes two rounds with blocks of 1
        // and 3, giving [2,4].
        int outer = shape[..axis].Aggregate(1, (a, b) => a * b);
        var data = new List<float>(shape.Aggregate(1, (a, b) => a * b));
        for (int o = 0; o < outer; o++)
            foreach (var part in parts)
            {
                int block = part.Count / Math.Max(outer, 1);
                data.AddRange(part.Data.AsSpan(o * block, block).ToArray());
            }
        return new Tensor(data.ToArray(), shape);
    }

    /// <summary>
    /// Needs one multiple for each axis of the input.
    /// </summary>
    static Tensor Tile(Tensor x, int[] multiples)
    {
        var shape = x.Shape.Select((d, i) => d * multiples[i]).ToArray();
        int[] strides = Strides(shape), inStrides = Strides(x.Shape);
        var data = new float[shape.Aggregate(1, (a, b) => a * b)];
        for (int i = 0; i < data.Length; i++)
        {
            int source = 0;
            for (int d = 0, rest = i; d < shape.Length; d++)
            {
                // The remainder wraps the output coordinate back into the input: two values tiled
                // twice give four, and output 3 reads 3 % 2 = 1. A multiple of 0 gives an empty
                // result.
                source += rest / strides[d] % x.Shape[d] * inStrides[d];
                rest %= strides[d];
            }
            data[i] = x.Data[source];
        }
        return new Tensor(data, shape);
    }

    /// <summary>
    /// Entry d of perm names the input axis that becomes output axis d.
    /// </summary>
    static Tensor Transpose(Tensor x, int[] perm)
    {
        var shape = perm.Select(p => x.Shape[p]).ToArray();
        int[] strides = Strides(shape), inStrides = Strides(x.Shape);
        var data = new float[x.Count];
        for (int i = 0; i < data.Length; i++)
        {
            int source = 0;
            for (int d = 0, rest = i; d < shape.Length; d++)
            {
                // Walks output coordinates but steps by the stride of the input axis each came
                // from. Turning [2,3] into [3,2], i = 4 is (2,0) and reads input (0,2), element 2.
                source += rest / strides[d] * inStrides[perm[d]];
                rest %= strides[d];
            }
            data[i] = x.Data[source];
        }
        return new Tensor(data, shape);
    }

    static Tensor MatMul(Context c, Node node, Tensor a, Tensor b, bool transposeA, bool transposeB)
    {
        if (a.Shape.Length != 2 || b.Shape.Length != 2)
            throw c.Fail(node, "multiplies constant matrices of rank other than 2");
        // Transposing comes before the sizes are read, so the check and the loops below see plain
        // [m,k] by [k,n].
        if (transposeA)
            a = Transpose(a, [1, 0]);
        if (transposeB)
            b = Transpose(b, [1, 0]);
        int m = a.Shape[0], k = a.Shape[1], n = b.Shape[1];
        if (b.Shape[0] != k)
            throw c.Fail(node, "multiplies matrices whose sizes do not match");
        var data = new float[m * n];
        for (int i = 0; i < m; i++)
            for (int j = 0; j < n; j++)
            {
                // Adds up in double and narrows once at the end, which keeps rounding from
                // building up over a long row.
                double sum = 0;
                for (int p = 0; p < k; p++)
                    sum += a.Data[i * k + p] * b.Data[p * n + j];
                data[i * n + j] = (float)sum;
            }
        return new Tensor(data, [m, n]);
    }

    static Tensor Gather(Context c, Node node, Tensor x, Tensor indices, int axis)
    {
        axis = Axis(c, node, axis, x.Shape.Length);
        // The input is seen as outer × size × inner, so each gathered index copies one run of
        // inner values. With [2,3], axis 1 and indices 2, 0, the elements read are 2, 0, 5, 3.
        int outer = x.Shape[..axis].Aggregate(1, (a, b) => a * b), size = x.Shape[axis];
        int inner = x.Shape[(axis + 1)..].Aggregate(1, (a, b) => a * b);
        var data = new List<float>();
        for (int o = 0; o < outer; o++)
            foreach (float index in indices.Data)
            {
                int at = (int)index;
                // Negative indices are refused here, not counted from the end as axes are.
                if (at < 0 || at >= size)
                    throw c.Fail(node, $"gathers index {at} of {size}");
                data.AddRange(x.Data.AsSpan((o * size + at) * inner, inner).ToArray());
            }
        // The shape of the indices takes the place of the gathered axis, so a scalar index removes
        // that axis.
        return new Tensor(data.ToArray(), [.. x.Shape[..axis], .. indices.Shape, .. x.Shape[(axis + 1)..]]);
    }

    /// <summary>Which input elements a strided slice reads along each axis, and the output's TF shape.</summary>
    sealed record SliceSpec(long[] Begin, long[] End, long[] Step, long[] Sizes, long[] OutputShape);

    /// <summary>TF's strided slice with its masks, resolved against an input of known shape.</summary>
    static SliceSpec ResolveSlice(Context c, Node node, long[] shape, float[] begin, float[] end, float[] strides)
    {
        // Bit i of each mask belongs to entry i of begin, end and strides, not to input axis i;
        // the two drift apart after an ellipsis or a new axis. A missing mask is 0.
        long beginMask = Int(node, "begin_mask") ?? 0, endMask = Int(node, "end_mask") ?? 0;
        long ellipsisMask = Int(node, "ellipsis_mask") ?? 0, newAxisMask = Int(node, "new_axis_mask") ?? 0;
        long shrinkMask = Int(node, "shrink_axis_mask") ?? 0;
        int rank = shape.Length, specs = begin.Length;
        var (b, e, s, sizes) = (new long[rank], new long[rank], new long[rank], new long[rank]);
        var output = new List<long>();
        int axis = 0;
        for (int i = 0; i < specs; i++)
        {
            if ((ellipsisMask >> i & 1) == 1)
            {
                // The ellipsis takes the axes left over once each later entry that is not a new
                // axis has had one. For rank 3 with an ellipsis followed by one index, that is 3 -
                // 0 - 1 = 2.
                int covered = rank - axis - Enumerable.Range(i + 1, specs - i - 1).Count(j => (newAxisMask >> j & 1) == 0);
                for (int k = 0; k < covered; k++, axis++)
                {
                    (b[axis], e[axis], s[axis], sizes[axis]) = (0, shape[axis], 1, shape[axis]);
                    output.Add(shape[axis]);
                }
                continue;
            }
            if ((newAxisMask >> i & 1) == 1)
            {
                // A new axis uses up an entry but no input axis, so it appears in the output shape
                // alone.
                output.Add(1);
                continue;
            }
            if (axis >= rank)
                throw c.Fail(node, "slices more axes than its input has");
            long size = shape[axis], step = (long)strides[i];
            if (step == 0)
                throw c.Fail(node, "slices with a step of 0");
            // Going forward, positions run from 0 to size, the end being exclusive. Going backward
            // they run from size - 1 down to -1, which stands for just before the first element.
            long Clamp(long v, bool forward) => forward ? Math.Clamp(v, 0, size) : Math.Clamp(v, -1, size - 1);
            long first = (long)begin[i], last = (long)end[i];
            // Negative bounds count from the end, so -2 on an axis of 5 is 3. This must come
            // before the clamp and the masks, whose own -1 means before the start and must not be
            // shifted again.
            if (first < 0)
                first += size;
            if (last < 0)
                last += size;
            // Takes one element and leaves the axis out of the output shape, while its size stays
            // 1 in Sizes. An index out of range fails here, where a range would be clamped, and
            // the entry's end is not used.
            if ((shrinkMask >> i & 1) == 1)
            {
                if (first < 0 || first >= size)
                    throw c.Fail(node, $"takes index {(long)begin[i]} of an axis of {size}");
                (b[axis], e[axis], s[axis], sizes[axis]) = (first, first + 1, 1, 1);
                axis++;
                continue;
            }
            // A masked bound becomes the far end for the direction of travel: a backward slice of
            // 5 begins at 4 and stops at -1.
            first = (beginMask >> i & 1) == 1 ? step > 0 ? 0 : size - 1 : Clamp(first, step > 0);
            last = (endMask >> i & 1) == 1 ? step > 0 ? size : -1 : Clamp(last, step > 0);
            // Division rounded up, with an empty range giving 0. From 0 to 5 by 2 is (5 - 0 + 2 -
            // 1) / 2 = 3 elements; from 4 to -1 by -2 is (4 + 1 + 2 - 1) / 2 = 3.
            long count = step > 0 ? Math.Max(0, (last - first + step - 1) / step) : Math.Max(0, (first - last - step - 1) / -step);
            (b[axis], e[axis], s[axis], sizes[axis]) = (first, last, step, count);
            output.Add(count);
            axis++;
        }
        // Axes with no entry left are taken whole.
        for (; axis < rank; axis++)
        {
            (b[axis], e[axis], s[axis], sizes[axis]) = (0, shape[axis], 1, shape[axis]);
            output.Add(shape[axis]);
        }
        return new SliceSpec(b, e, s, sizes, output.ToArray());
    }

    static Tensor Slice(Context c, Node node, Tensor x, float[] begin, float[] end, float[] strides)
    {
        var slice = ResolveSlice(c, node, x.Shape.Select(d => (long)d).ToArray(), begin, end, strides);
        // Walks Sizes, not OutputShape, because Sizes has one entry for each input axis.
        int[] inStrides = Strides(x.Shape), sizes = slice.Sizes.Select(d => (int)d).ToArray(), outStrides = Strides(sizes);
        var data = new float[sizes.Aggregate(1, (a, b) => a * b)];
        for (int i = 0; i < data.Length; i++)
        {
            int source = 0;
            for (int d = 0, rest = i; d < sizes.Length; d++)
            {
                // Output coordinate k on an axis reads input position Begin + k × Step: with begin
                // 4 and step -2, the positions are 4, 2, 0.
                source += (int)(slice.Begin[d] + rest / outStrides[d] * slice.Step[d]) * inStrides[d];
                rest %= outStrides[d];
            }
            data[i] = x.Data[source];
        }
        // Both shapes hold the same number of elements, since they differ in axes of size 1.
        return new Tensor(data, slice.OutputShape.Select(d => (int)d).ToArray());
    }

    /// <summary>A reshape's target sizes in TF's layout, its one -1 worked out from the element count.</summary>
    static long[] ReshapeDims(Context c, Node node, long count, float[] target)
    {
        var dims = target.Select(d => (long)d).ToArray();
        int unknown = Array.IndexOf(dims, -1L);
        long known = dims.Where(d => d != -1).Aggregate(1L, (a, d) => a * d);
        // Twelve values to [3,-1] gives 12 / 3 = 4. If a known size is 0 the -1 stays as it is,
        // and so does a second -1; the check below then fails.
        if (unknown >= 0 && known > 0)
            dims[unknown] = count / known;
        // Also catches a division that left a remainder: ten values to [3,-1] gives [3,3], which
        // holds 9.
        if (dims.Any(d => d < 0) || dims.Aggregate(1L, (a, d) => a * d) != count)
            throw c.Fail(node, $"reshapes {count} values to [{string.Join(",", target)}]");
        return dims;
    }

    static long[] ExpandedDims(Context c, Node node, long[] shape, int axis)
    {
        // Counted against the rank after insertion, so -1 appends: [2,3] becomes [2,3,1].
        axis = Axis(c, node, axis, shape.Length + 1);
        return [.. shape[..axis], 1, .. shape[axis..]];
    }

    static long[] SqueezedDims(Context c, Node node, long[] shape)
    {
        // With no axes named, all axes of size 1 go, so [1,3,1] becomes [3]; naming axis 0 gives
        // [3,1].
        var axes = (Ints(node, "squeeze_dims") ?? []).Select(a => Axis(c, node, (int)a, shape.Length)).ToHashSet();
        return shape.Where((d, i) => axes.Count == 0 ? d != 1 : !axes.Contains(i)).ToArray();
    }

    /// <summary>A TF axis, negative ones counted from the end.</summary>
    static int Axis(Context c, Node node, int axis, int rank) =>
        axis >= -rank && axis < rank ? (axis + rank) % rank : throw c.Fail(node, $"names axis {axis} of a rank-{rank} tensor");
}
