using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace ClubServer.Hosting;

/// <summary>
/// The HTTP server reads a Content-Length with a sign ("+5", "-0") as the number, where a front in the way may read
/// it otherwise and frame the connection's requests differently. This connection middleware follows each request
/// head on a connection (after a body of a given length or a chunked one) and passes a Content-Length whose value is
/// not plain digits on with an "x" before it, which the HTTP server refuses (400, one refusal line) as any other bad
/// length. A head whose body it cannot frame (an upgrade, an unknown coding) leaves every later line checked.
/// </summary>
internal sealed class ContentLengthGuard
{
    private const int MaxLine = 64 * 1024;
    private static readonly byte[] Name = "content-length:"u8.ToArray();

    private enum Part { FirstLine, HeaderLine, Body, ChunkSize, ChunkData, ChunkEnd, TrailerLine, Unframed }

    private readonly List<byte> _line = [];
    private Part _part = Part.FirstLine;
    private bool _lineHeld = true;
    private long _remaining;
    private long _length;
    private string? _lastCoding;
    private bool _upgrade;

    public static ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var transport = connection.Transport;
        var checkedInput = new Pipe(new PipeOptions(useSynchronizationContext: false));
        var pump = new ContentLengthGuard().PumpAsync(transport.Input, checkedInput.Writer);
        connection.Transport = new DuplexPipe(checkedInput.Reader, transport.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            await checkedInput.Reader.CompleteAsync();
            transport.Input.CancelPendingRead();
            await pump;
            connection.Transport = transport;
        }
    };

    private async Task PumpAsync(PipeReader input, PipeWriter output)
    {
        try
        {
            while (true)
            {
                var read = await input.ReadAsync();
                if (read.IsCanceled) break;
                foreach (var segment in read.Buffer) Feed(segment.Span, output);
                input.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted)
                {
                    if (_lineHeld) output.Write(CollectionsMarshal.AsSpan(_line));
                    await output.FlushAsync();
                    break;
                }
                if ((await output.FlushAsync()).IsCompleted) break;
            }
            await output.CompleteAsync();
        }
        catch (Exception error)
        {
            await output.CompleteAsync(error);
        }
        await input.CompleteAsync();
    }

    private void Feed(ReadOnlySpan<byte> data, IBufferWriter<byte> output)
    {
        while (!data.IsEmpty)
        {
            if (_part is Part.Body or Part.ChunkData)
            {
                var taken = (int)Math.Min(_remaining, data.Length);
                output.Write(data[..taken]);
                data = data[taken..];
                _remaining -= taken;
                if (_remaining == 0) _part = _part == Part.Body ? Part.FirstLine : Part.ChunkEnd;
                continue;
            }
            // Line by line: a line that may still be a Content-Length is held until its end, any other goes on at once.
            var end = data.IndexOf((byte)'\n');
            var piece = end < 0 ? data : data[..(end + 1)];
            data = data[piece.Length..];
            if (_lineHeld)
            {
                _line.AddRange(piece);
                if (_part is not (Part.HeaderLine or Part.Unframed) || !MayBeContentLength())
                {
                    output.Write(CollectionsMarshal.AsSpan(_line));
                    _lineHeld = false;
                }
            }
            else
            {
                output.Write(piece);
                if (_line.Count < MaxLine) _line.AddRange(piece);
            }
            if (end < 0) continue;
            if (_lineHeld) output.Write(Checked());
            EndLine();
            _line.Clear();
            _lineHeld = true;
        }
    }

    private bool MayBeContentLength()
    {
        if (_line.Count >= MaxLine) return false;
        var compared = Math.Min(_line.Count, Name.Length);
        for (var i = 0; i < compared; i++)
            if (char.ToLowerInvariant((char)_line[i]) != Name[i]) return false;
        return true;
    }

    // The held Content-Length line as it goes on: with an "x" before a value that is not plain digits.
    private byte[] Checked()
    {
        var line = _line.ToArray();
        var value = Encoding.ASCII.GetString(line, Name.Length, line.Length - Name.Length).TrimEnd('\n').TrimEnd('\r').Trim(' ', '\t');
        if (value.Length > 0 && value.Length <= 18 && value.All(char.IsAsciiDigit))
        {
            _length = long.Parse(value);
            return line;
        }
        return [.. line.AsSpan(0, Name.Length), (byte)'x', .. line.AsSpan(Name.Length)];
    }

    private void EndLine()
    {
        var text = Encoding.ASCII.GetString(CollectionsMarshal.AsSpan(_line)).TrimEnd('\n').TrimEnd('\r');
        switch (_part)
        {
            case Part.FirstLine when text.Length > 0:
                _part = Part.HeaderLine;
                break;
            case Part.HeaderLine when text.Length == 0:
                _part = _upgrade || _lastCoding is not (null or "chunked") ? Part.Unframed
                    : _lastCoding is not null ? Part.ChunkSize
                    : _length > 0 ? Part.Body
                    : Part.FirstLine;
                _remaining = _length;
                (_length, _lastCoding, _upgrade) = (0, null, false);
                break;
            case Part.HeaderLine:
                Header(text);
                break;
            case Part.ChunkSize:
                var digits = text.TakeWhile(char.IsAsciiHexDigit).Count();
                if (digits == 0 || digits > 15) _part = Part.Unframed;
                else if ((_remaining = Convert.ToInt64(text[..digits], 16)) == 0) _part = Part.TrailerLine;
                else _part = Part.ChunkData;
                break;
            case Part.ChunkEnd:
                _part = Part.ChunkSize;
                break;
            case Part.TrailerLine when text.Length == 0:
                _part = Part.FirstLine;
                break;
        }
    }

    // The headers that decide where the body ends: Transfer-Encoding's last coding, and an upgrade.
    private void Header(string line)
    {
        var colon = line.IndexOf(':');
        if (colon < 0) return;
        var name = line[..colon];
        var tokens = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries).Select(token => token.Trim(' ', '\t').ToLowerInvariant());
        if (name.Equals("transfer-encoding", StringComparison.OrdinalIgnoreCase)) _lastCoding = tokens.LastOrDefault(token => token.Length > 0) ?? _lastCoding ?? "";
        else if (name.Equals("connection", StringComparison.OrdinalIgnoreCase)) _upgrade |= tokens.Contains("upgrade");
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
