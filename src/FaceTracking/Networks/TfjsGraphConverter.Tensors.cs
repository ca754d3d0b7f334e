/*
 * Each mapping here is called by Convert for one node, in dependency order, so its inputs already
 * stand in the context. It fetches them through Input, Runtime or Constant (which multiply out any
 * pending factor), works out the result's shape, adds ONNX operations to the graph and records the
 * output for later nodes. Joins, pads and slices that keep four axes work on the NCHW tensor with
 * axes renamed; the rest go through TfOrder or TfLayout and usually come back through FromTfOrder.
 * Shape is NCHW but Dims is NHWC for a 4-D runtime value, so an axis number must match the one it
 * indexes.
 */
namespace FaceTracking.Networks;

// Operations that rearrange tensors (reshapes, joins, slices, pads, matrix products). A 4-D tensor is NCHW in the
// ONNX graph and TF's operations address it as NHWC, so these read it in TF's order and, when their result is 4-D,
// turn it back; where the channels or the picture are a single element the two orders hold the same bytes and a
// reshape does instead of a transpose.
internal static partial class TfjsGraphConverter
{
    /// <summary>An ONNX tensor holding the runtime value's elements in TF's order (its ONNX shape may still be NCHW).</summary>
    static string TfOrder(Context c, Value value) =>
        value.Shape.Length == 4 && !SameBytes(value.Dims) ? Transpose(c, value.Onnx!, 0, 2, 3, 1) : value.Onnx!;

    /// <summary>The runtime value in TF's layout, shape included.</summary>
    static string TfLayout(Context c, Value value) =>
        value.Shape.Length == 4 ? Reshape(c, TfOrder(c, value), value.Dims) : value.Onnx!;

    /// <summary>Makes a tensor of TF shape <paramref name="dims"/> whose elements are in TF's order the node's output.</summary>
    static Value FromTfOrder(Context c, Node node, string onnx, long[] dims, int type = OnnxGraphBuilder.FloatType)
    {
        if (dims.Length != 4)
            return c.Set(node, Reshape(c, onnx, dims), dims, type);
        // NHWC [1,8,6,4] becomes NCHW [1,4,8,6].
        long[] nchw = [dims[0], dims[3], dims[1], dims[2]];
        // The inner reshape comes first because the incoming tensor may have another rank or still
        // an NCHW shape, and the permutation needs true NHWC axes. A [1,1,1,128] result skips both
        // and is reshaped straight to [1,128,1,1].
        string result = SameBytes(dims) ? Reshape(c, onnx, nchw) : Transpose(c, Reshape(c, onnx, dims), 0, 3, 1, 2);
        return c.Set(node, result, nchw, type);
    }

    /// <summary>Whether an NHWC shape and its NCHW transpose order the elements alike (one channel, or one pixel).</summary>
    static bool SameBytes(long[] nhwc) => nhwc[3] == 1 || nhwc[1] * nhwc[2] == 1;

    /// <summary>
    /// Output axis i is input axis perm[i]: 0,2,3,1 takes NCHW to NHWC and 0,3,1,2 takes it back.
    /// </summary>
    static string Transpose(Context c, string x, params long[] perm) =>
        c.Graph.Operation("Transpose", [x], w => OnnxGraphBuilder.IntsAttribute(w, "perm", perm));

    /// <summary>
    /// Only the shape changes, not the element order, so callers must bring the elements into the
    /// order that the new shape assumes.
    /// </summary>
    static string Reshape(Context c, string x, long[] dims) =>
        c.Graph.Operation("Reshape", [x, c.Graph.Int64Constant(dims, dims.Length)]);

    /// <summary>The NCHW axis of TF axis <paramref name="axis"/> of a 4-D tensor.</summary>
    static long NchwAxis(int axis) => axis switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 };

    /// <summary>
    /// TF reshapes in NHWC reading order; reshaping the NCHW tensor as it stands would mix channels
    /// with pixels.
    /// </summary>
    static void ReshapeOp(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        // The element count is the same in either layout, so the NCHW shape serves: [1,4,8,6]
        // holds 192.
        var dims = ReshapeDims(c, node, x.Shape.Aggregate(1L, (a, d) => a * d), c.Constant(node, 1).Data!);
        FromTfOrder(c, node, TfOrder(c, x), dims, x.Type);
    }

    static void ExpandDims(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        // A new axis of size one moves no element, so TF's order is enough and FromTfOrder
        // supplies the final shape.
        FromTfOrder(c, node, TfOrder(c, x), ExpandedDims(c, node, x.Dims, (int)c.Constant(node, 1).Data![0]), x.Type);
    }

    static void Squeeze(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        FromTfOrder(c, node, TfOrder(c, x), SqueezedDims(c, node, x.Dims), x.Type);
    }

    static void ConcatV2(Context c, Node node)
    {
        if (node.Inputs.Length < 2)
            throw c.Fail(node, "needs the tensors and the axis");
        var parts = node.Inputs[..^1].Select((_, i) => c.Input(node, i)).ToList();
        int rank = parts[0].Dims.Length;
        int axis = Axis(c, node, (int)c.Constant(node, node.Inputs.Length - 1).Data![0], rank);
        // The copy matters: Dims hands out the value's own Shape array for a runtime tensor that
        // is not 4-D, and the joined size is written into this array below.
        var dims = parts[0].Dims.ToArray();
        // The rank is compared first, which keeps dims[i] within bounds.
        if (parts.Any(p => p.Dims.Length != rank || p.Dims.Where((d, i) => i != axis && d != dims[i]).Any()))
            throw c.Fail(node, "joins tensors whose shapes differ off the joined axis");
        dims[axis] = parts.Sum(p => p.Dims[axis]);
        // Concat needs one element type, so constants are written in the type of the first runtime
        // part.
        int type = parts.FirstOrDefault(p => !p.IsConstant)?.Type ?? OnnxGraphBuilder.FloatType;
        // OnnxName lays 4-D constants out as NCHW too, so joining on TF's channel axis 3 becomes
        // axis 1 for all parts.
        string result = c.Graph.Operation("Concat", parts.Select(p => c.OnnxName(node, p, rank, type)).ToList(),
            w => OnnxGraphBuilder.IntAttribute(w, "axis", rank == 4 ? NchwAxis(axis) : axis));
        c.Set(node, result, rank == 4 ? [dims[0], dims[3], dims[1], dims[2]] : dims, type);
    }

    /// <summary>A matrix product over the last two axes (MatMul and BatchMatMulV2), earlier axes broadcast.</summary>
    static void MatMulOp(Context c, Node node, string transposeA, string transposeB)
    {
        var a = c.Input(node, 0);
        var b = c.Input(node, 1);
        string Operand(Value v, bool transpose)
        {
            int rank = v.Dims.Length;
            if (v.IsConstant)
            {
                // A constant operand is transposed during conversion, which saves a Transpose node
                // at run time.
                var t = new Tensor(v.Data!, v.TfShape);
                if (transpose)
                    t = Transpose(t, [.. Enumerable.Range(0, rank - 2), rank - 1, rank - 2]);
                // A constant's own Type stays at the float default, so the other operand decides
                // the element type.
                return c.Graph.TypedConstant(t.Data, (v == a ? b : a).Type, t.Shape.Select(d => (long)d).ToArray());
            }
            string tf = TfLayout(c, v);
            return transpose ? Transpose(c, tf, [.. Enumerable.Range(0, rank - 2).Select(i => (long)i), rank - 1, rank - 2]) : tf;
        }
        long[] da = a.Dims, db = b.Dims;
        if (da.Length < 2 || db.Length < 2)
            throw c.Fail(node, "multiplies tensors of rank below 2");
        bool ta = Bool(node, transposeA), tb = Bool(node, transposeB);
        // The product is (m × k) · (kb × n), read after the transposes: a [2,3] operand with its
        // transpose flag set gives m = 3 and k = 2.
        long m = ta ? da[^1] : da[^2], k = ta ? da[^2] : da[^1], kb = tb ? db[^1] : db[^2], n = tb ? db[^2] : db[^1];
        if (k != kb)
            throw c.Fail(node, $"multiplies a {k}-column matrix by a {kb}-row one");
        long[] batch = BroadcastDims(c, node, da[..^2], db[..^2]);
        string result = c.Graph.Operation("MatMul", [Operand(a, ta), Operand(b, tb)]);
        long[] dims = [.. batch, m, n];
        // The product is in TF's layout, so a 4-D one must be turned to NCHW; other ranks already
        // have their final shape and need no Reshape.
        if (dims.Length == 4)
            FromTfOrder(c, node, result, dims, a.IsConstant ? b.Type : a.Type);
        else
            c.Set(node, result, dims, a.IsConstant ? b.Type : a.Type);
    }

    static void Pad(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var paddings = c.Constant(node, 1);
        int rank = x.Dims.Length;
        if (paddings.TfShape is not [var r, 2] || r != rank || paddings.Data is not { } pads || pads.Any(p => p < 0))
            throw c.Fail(node, "needs a pair of non-negative paddings per axis");
        var before = new long[rank];
        var after = new long[rank];
        for (int i = 0; i < rank; i++)
        {
            // TF pairs [[0,0],[1,2],[3,4],[0,0]] become before [0,0,1,3] and after [0,0,2,4]; ONNX
            // then wants all the befores followed by all the afters.
            long axis = rank == 4 ? NchwAxis(i) : i;
            (before[axis], after[axis]) = ((long)pads[2 * i], (long)pads[2 * i + 1]);
        }
        string mode = "constant";
        var inputs = new List<string> { x.Onnx!, c.Graph.Int64Constant([.. before, .. after], 2 * rank) };
        // PadV2 brings its fill value as a third input; without one, ONNX fills with zero.
        if (node.Op == "PadV2")
            inputs.Add(c.Graph.Constant([c.Constant(node, 2).Data![0]]));
        if (node.Op == "MirrorPad")
        {
            mode = String(node, "mode") == "REFLECT" ? "reflect"
                : throw c.Fail(node, $"mirrors in '{String(node, "mode")}' mode; ONNX reflects only without the edge");
        }
        string result = c.Graph.Operation("Pad", inputs, w => OnnxGraphBuilder.StringAttribute(w, "mode", mode));
        // Shape, before and after are all in ONNX axis order here, so they add up index by index.
        c.Set(node, result, x.Shape.Select((d, i) => d + before[i] + after[i]).ToArray(), x.Type);
    }

    static void StridedSlice(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var slice = ResolveSlice(c, node, x.Dims, c.Constant(node, 1).Data!, c.Constant(node, 2).Data!, c.Constant(node, 3).Data!);
        int rank = x.Dims.Length;
        // A 4-D slice that keeps four axes is cut in the NCHW tensor itself, its axes renamed.
        bool inPlace = rank == 4 && slice.OutputShape.Length == 4 && slice.OutputShape.SequenceEqual(slice.Sizes);
        string source = inPlace ? x.Onnx! : TfLayout(c, x);
        // Axes taken whole are left out, and when none is cut no Slice node is made.
        var axes = Enumerable.Range(0, rank).Where(i => slice.Begin[i] != 0 || slice.Step[i] != 1 || slice.Sizes[i] != x.Dims[i]).ToArray();
        string sliced = source;
        if (axes.Length > 0)
        {
            long[] PerAxis(Func<int, long> f) => axes.Select(f).ToArray();
            // A negative step's end of -1 means "past the first element"; ONNX reads -1 as the last, so it is spelt below -size.
            var ends = PerAxis(i => slice.Step[i] < 0 && slice.End[i] < 0 ? -x.Dims[i] - 1 : slice.End[i]);
            // Starts, ends, axes and steps are parallel lists. Keeping rows 2 to 5 of an NHWC
            // picture in place gives starts [2], ends [6], axes [2] and steps [1].
            sliced = c.Graph.Operation("Slice",
            [
                source, c.Graph.Int64Constant(PerAxis(i => slice.Begin[i]), axes.Length), c.Graph.Int64Constant(ends, axes.Length),
                c.Graph.Int64Constant(PerAxis(i => inPlace ? NchwAxis(i) : i), axes.Length), c.Graph.Int64Constant(PerAxis(i => slice.Step[i]), axes.Length),
            ]);
        }
        // An in-place slice is already NCHW and only its shape is recorded; otherwise
        // FromTfOrder's reshape also applies the axes that the slice drops or adds.
        if (inPlace)
            c.Set(node, sliced, [slice.Sizes[0], slice.Sizes[3], slice.Sizes[1], slice.Sizes[2]], x.Type);
        else
            FromTfOrder(c, node, sliced, slice.OutputShape, x.Type);
    }

    /// <summary>
    /// Aligns shapes from the last axis by putting ones before the shorter: [4] against [1,8,6,4]
    /// counts as [1,1,1,4]. Both must be in TF's layout, since NCHW would align the wrong axes;
    /// Broadcast throws when sizes clash.
    /// </summary>
    static long[] BroadcastDims(Context c, Node node, long[] a, long[] b)
    {
        int rank = Math.Max(a.Length, b.Length);
        long[] pa = [.. Enumerable.Repeat(1L, rank - a.Length), .. a], pb = [.. Enumerable.Repeat(1L, rank - b.Length), .. b];
        return Broadcast(c, node, pa, pb);
    }

    static void GatherV2(Context c, Node node)
    {
        var x = c.Input(node, 0);
        var indices = c.Input(node, 1);
        if (x.IsConstant && indices.IsConstant)
            throw c.Fail(node, "gathers from a constant by constants; fold them before converting");
        if (Int(node, "batch_dims") is { } batch and not 0)
            throw c.Fail(node, $"gathers with {batch} batch axes");
        var dims = x.Dims;
        int axis = Axis(c, node, (int)c.Constant(node, 2).Data![0], dims.Length);
        // Only constant indices can be checked here; computed ones are not known until the model
        // runs.
        if (indices.IsConstant && indices.Data!.Any(i => i < 0 || i >= dims[axis]))
            throw c.Fail(node, $"gathers an index outside the {dims[axis]} of its axis");
        // Rank 0 makes OnnxName keep a constant in TF's layout, even a 4-D one, so the TF axis
        // applies unchanged.
        string data = x.IsConstant ? c.OnnxName(node, x, 0) : TfLayout(c, x);
        string at = indices.IsConstant ? c.OnnxName(node, indices, 0, OnnxGraphBuilder.Int64Type) : TfLayout(c, indices);
        string result = c.Graph.Operation("Gather", [data, at], w => OnnxGraphBuilder.IntAttribute(w, "axis", axis));
        // The indices' shape takes the place of the gathered axis: [10,4] gathered on axis 0 by
        // [3] indices gives [3,4], and a scalar index removes the axis.
        FromTfOrder(c, node, result, [.. dims[..axis], .. indices.Dims, .. dims[(axis + 1)..]], x.IsConstant ? OnnxGraphBuilder.FloatType : x.Type);
    }

    static void TransposeOp(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var perm = c.Constant(node, 1).Data!.Select(p => (long)p).ToArray();
        var dims = x.Dims;
        // Sorted, a valid permutation reads 0, 1, 2 and so on, which catches repeated and
        // out-of-range axes: [0,2,2,1] sorts to 0,1,2,2 and fails at the last place.
        if (perm.Length != dims.Length || perm.Order().Where((p, i) => p != i).Any())
            throw c.Fail(node, $"permutes [{string.Join(",", perm)}] the axes of a rank-{dims.Length} tensor");
        // The permutation names TF axes, so the tensor is laid out in TF's layout before it is
        // applied; a 4-D result is then turned to NCHW like any other.
        FromTfOrder(c, node, Transpose(c, TfLayout(c, x), perm), perm.Select(p => dims[p]).ToArray(), x.Type);
    }

    static void PackOp(Context c, Node node)
    {
        var parts = node.Inputs.Select((_, i) => c.Input(node, i)).ToList();
        var dims = parts[0].Dims;
        if (parts.Any(p => !p.Dims.SequenceEqual(dims)))
            throw c.Fail(node, "stacks tensors of different shapes");
        // The result has one axis more than the parts, so the new axis may also come after their
        // last; a missing attribute means axis 0.
        int axis = Axis(c, node, (int)(Int(node, "axis") ?? 0), dims.Length + 1);
        // Stacking is a join along a new axis of size one: three [2,5] parts on axis 1 become
        // [2,1,5] each and [2,3,5] together.
        long[] expanded = [.. dims[..axis], 1, .. dims[axis..]];
        int type = parts.FirstOrDefault(p => !p.IsConstant)?.Type ?? OnnxGraphBuilder.FloatType;
        var inputs = parts.Select(p => Reshape(c, p.IsConstant ? c.OnnxName(node, p, 0, type) : TfLayout(c, p), expanded)).ToList();
        string result = c.Graph.Operation("Concat", inputs, w => OnnxGraphBuilder.IntAttribute(w, "axis", axis));
        long[] stacked = [.. dims[..axis], parts.Count, .. dims[axis..]];
        FromTfOrder(c, node, result, stacked, type);
    }

    /// <summary>A reduction over constant axes (ONNX 17 takes them as an attribute), in TF's layout.</summary>
    static void ReduceOp(Context c, Node node, string op)
    {
        var x = c.Runtime(node, 0);
        var dims = x.Dims;
        // Duplicates are dropped so that ONNX gets each axis once.
        var axes = c.Constant(node, 1).Data!.Select(a => (long)Axis(c, node, (int)a, dims.Length)).Distinct().Order().ToArray();
        bool keep = Bool(node, "keep_dims");
        string result = c.Graph.Operation(op, [TfLayout(c, x)], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "axes", axes);
            OnnxGraphBuilder.IntAttribute(w, "keepdims", keep ? 1 : 0);
        });
        // This must mirror keepdims above: [1,8,8,32] reduced over axes 1 and 2 gives [1,1,1,32]
        // when kept and [1,32] when not.
        var kept = keep ? dims.Select((d, i) => axes.Contains(i) ? 1 : d).ToArray() : dims.Where((_, i) => !axes.Contains(i)).ToArray();
        FromTfOrder(c, node, result, kept, x.Type);
    }
}
