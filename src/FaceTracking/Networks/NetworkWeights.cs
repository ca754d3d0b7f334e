/*
 * Turns a JSON weights manifest and its packed byte buffer into named float arrays. Parse is the
 * sole way to get an instance: it walks the manifest in order, moving one byte offset through the
 * buffer, and fails with FaceModelException on malformed JSON, unsupported types or sizes that
 * disagree. The graph builders then fetch tensors with Get, which checks the exact shape, while
 * TryGet reports a missing name without throwing.
 */
using System.Text.Json;

namespace FaceTracking.Networks;

/// <summary>
/// The dequantized tensors of one tfjs weights manifest and its weight bytes, in TF layouts (HWIO filters, [in,out] dense).
/// </summary>
internal sealed class NetworkWeights
{
    /// <summary>
    /// Filled only by Parse; names match case-sensitively.
    /// </summary>
    readonly Dictionary<string, (int[] Shape, float[] Values)> _tensors = new(StringComparer.Ordinal);
    readonly string _source;

    NetworkWeights(string source) => _source = source;

    public static NetworkWeights Parse(byte[] manifestJson, byte[] weights, string source)
    {
        var result = new NetworkWeights(source);
        ManifestGroup[]? groups;
        try
        {
            groups = JsonSerializer.Deserialize<ManifestGroup[]>(manifestJson, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new FaceModelException($"{source}: the weights manifest is not valid JSON ({e.Message}).", e);
        }
        if (groups is null || groups.Length == 0)
            throw new FaceModelException($"{source}: the weights manifest lists no weights.");

        // Entries lie back to back in manifest order, so the start of each is the sum of the sizes
        // before it: a uint8 [2,3] entry fills bytes 0 to 5, and a float32 [3] entry after it
        // fills 6 to 17.
        int at = 0;
        foreach (var group in groups)
            foreach (var entry in group.Weights ?? [])
            {
                if (entry.Name is null || entry.Shape is null || entry.Shape.Any(d => d < 1))
                    throw new FaceModelException($"{source}: a manifest entry lacks a name or a valid shape.");
                // The seed of 1 gives an empty shape, a scalar, one value.
                long count = entry.Shape.Aggregate(1L, (a, d) => a * d);
                var values = new float[count];
                // Quantization is tested before the entry's own dtype because it decides how many
                // bytes each value takes in the buffer.
                if (entry.Quantization is { Dtype: "uint8" } q)
                {
                    Need(weights, at, count, entry.Name);
                    // With Scale 0.5 and Min -10, byte 4 becomes 4 * 0.5 - 10 = -8; the sum is
                    // done in double and rounded to float once.
                    for (int i = 0; i < count; i++)
                        values[i] = (float)(weights[at + i] * q.Scale + q.Min);
                    at += (int)count;
                }
                else if (entry.Quantization is { Dtype: "float16" })
                {
                    Need(weights, at, count * 2, entry.Name);
                    for (int i = 0; i < count; i++)
                        values[i] = (float)BitConverter.ToHalf(weights, at + 2 * i);
                    at += (int)count * 2;
                }
                else if (entry.Quantization is { } other)
                {
                    throw new FaceModelException($"{source}: {entry.Name} uses {other.Dtype} quantization; only uint8 and float16 are supported.");
                }
                else if (entry.Dtype is "float32" or "int32")
                {
                    // Integer tensors (shapes and sizes in graph models) are small enough to hold exactly as floats.
                    Need(weights, at, count * 4, entry.Name);
                    bool integer = entry.Dtype == "int32";
                    for (int i = 0; i < count; i++)
                        values[i] = integer ? BitConverter.ToInt32(weights, at + 4 * i) : BitConverter.ToSingle(weights, at + 4 * i);
                    at += (int)count * 4;
                }
                else
                {
                    throw new FaceModelException($"{source}: {entry.Name} has dtype {entry.Dtype}; only float32 and int32 are supported.");
                }
                if (!result._tensors.TryAdd(entry.Name, (entry.Shape, values)))
                    throw new FaceModelException($"{source}: {entry.Name} is listed twice.");
            }
        // Leftover bytes mean that manifest and buffer do not belong together, even though every
        // entry could be read.
        if (at != weights.Length)
            throw new FaceModelException($"{source}: the manifest describes {at} weight bytes but there are {weights.Length}.");
        return result;

        void Need(byte[] data, int offset, long length, string name)
        {
            // The long length widens the sum, so it cannot wrap around as an int would.
            if (offset + length > data.Length)
                throw new FaceModelException($"{source}: the weight bytes end inside {name}.");
        }
    }

    /// <summary>The tensor called <paramref name="name"/>, checked against the shape the network expects.</summary>
    public float[] Get(string name, params int[] shape)
    {
        if (!_tensors.TryGetValue(name, out var tensor))
            throw new FaceModelException($"{_source}: the weights lack {name}.");
        // Order counts, not just the element count: [3,3,16,32] does not match [3,3,32,16]. The
        // returned array is the stored one, so a caller's write would show in later calls.
        if (!tensor.Shape.AsSpan().SequenceEqual(shape))
            throw new FaceModelException(
                $"{_source}: {name} has shape [{string.Join(",", tensor.Shape)}], expected [{string.Join(",", shape)}].");
        return tensor.Values;
    }

    /// <summary>The tensor called <paramref name="name"/> with its TF shape, when the weights hold it.</summary>
    public bool TryGet(string name, out int[] shape, out float[] values)
    {
        // On a miss the tuple holds null arrays, so empty ones are handed out instead. A scalar
        // also has an empty shape, so only the return value tells whether the name exists.
        bool found = _tensors.TryGetValue(name, out var tensor);
        (shape, values) = found ? (tensor.Shape, tensor.Values) : ([], []);
        return found;
    }

    /// <summary>
    /// Lets lower-case JSON keys such as "weights" bind to the capitalised record properties.
    /// </summary>
    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    sealed record ManifestGroup(string[]? Paths, WeightSpec[]? Weights);
    /// <summary>
    /// Keys absent from the JSON arrive as null, which Parse checks before use; a null Quantization
    /// means plain float32 or int32 values.
    /// </summary>
    sealed record WeightSpec(string? Name, int[]? Shape, string? Dtype, Quantization? Quantization);
    sealed record Quantization(string? Dtype, double Scale, double Min);
}
