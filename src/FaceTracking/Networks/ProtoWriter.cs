/*
 * Appends encoded fields to one memory stream in call order, each as a tag packing field number
 * and wire type, then the payload; a nested message is built in a writer of its own.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace FaceTracking.Networks;

/// <summary>The few protobuf encodings an ONNX model needs: varints, fixed32 floats, and length-delimited fields.</summary>
[SuppressMessage("Design", "CA1001", Justification = "A memory stream holds nothing to free.")]
internal sealed class ProtoWriter
{
    readonly MemoryStream _stream = new();

    public void Varint(int field, long value)
    {
        Tag(field, 0);
        RawVarint((ulong)value);
    }

    public void Float(int field, float value)
    {
        Tag(field, 5);
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        _stream.Write(bytes);
    }

    public void String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

    public void Bytes(int field, ReadOnlySpan<byte> value)
    {
        Tag(field, 2);
        RawVarint((ulong)value.Length);
        _stream.Write(value);
    }

    /// <summary>
    /// The length stands before the content, so the nested message is finished in its own writer
    /// first and then copied in as bytes.
    /// </summary>
    public void Message(int field, Action<ProtoWriter> write)
    {
        var inner = new ProtoWriter();
        write(inner);
        Bytes(field, inner.ToArray());
    }

    public byte[] ToArray() => _stream.ToArray();

    void Tag(int field, int wireType) => RawVarint((ulong)((field << 3) | wireType));

    /// <summary>
    /// Sends seven bits at a time, lowest first, with the top bit set on each byte but the last:
    /// 300 becomes AC 02.
    /// </summary>
    void RawVarint(ulong value)
    {
        while (value >= 0x80)
        {
            _stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        _stream.WriteByte((byte)value);
    }
}
