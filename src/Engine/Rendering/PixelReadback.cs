using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Reads the frame being drawn without stopping the frame for it: <see cref="Start"/> asks the driver to copy the
/// pixels into a buffer of its own (a pixel-pack buffer) and returns at once; <see cref="Finish"/>, later in the
/// frame, maps that buffer and copies the rows out, by when the driver has long finished. Rows come from the
/// bottom up, in BGRA order (the window's own on the X server).
/// </summary>
internal sealed unsafe class PixelReadback : IDisposable
{
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint MapReadBit = 0x0001;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    private static Functions? _functions;
    private uint _buffer;
    private int _capacity;
    private int _generation;

    /// <summary>The size of the read waiting to be finished; (0, 0) when none is.</summary>
    public (int Width, int Height) Pending { get; private set; }

    /// <summary>Whether the driver offers pixel-pack buffers (every GL 2.1 driver does).</summary>
    public static bool IsAvailable => GraphicsDevice.IsReady && (_functions ??= Functions.Load()) is { Complete: true };

    public void Start(int width, int height)
    {
        var f = _functions!;
        var bytes = width * height * 4;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (_buffer == 0 || _generation != GraphicsDevice.Generation)
        {
            uint id;
            f.GenBuffers(1, &id);
            _buffer = id;
            _capacity = 0;
            _generation = GraphicsDevice.Generation;
        }
        f.BindBuffer(PixelPackBuffer, _buffer);
        if (_capacity < bytes)
        {
            f.BufferData(PixelPackBuffer, bytes, null, StreamRead);
            _capacity = bytes;
        }
        f.PixelStorei(PackAlignment, 1);
        f.ReadPixels(0, 0, width, height, Bgra, UnsignedByte, null);
        f.BindBuffer(PixelPackBuffer, 0);
        Pending = (width, height);
    }

    /// <summary>Copies the pending read into <paramref name="destination"/>; false when there was none or the driver lost it.</summary>
    public bool Finish(Span<byte> destination)
    {
        var (width, height) = Pending;
        Pending = (0, 0);
        if (width == 0 || _generation != GraphicsDevice.Generation) return false;
        var f = _functions!;
        var bytes = width * height * 4;
        f.BindBuffer(PixelPackBuffer, _buffer);
        var mapped = f.MapBufferRange(PixelPackBuffer, 0, bytes, MapReadBit);
        var ok = mapped != null;
        if (ok) new ReadOnlySpan<byte>(mapped, bytes).CopyTo(destination);
        f.UnmapBuffer(PixelPackBuffer);
        f.BindBuffer(PixelPackBuffer, 0);
        return ok;
    }

    /// <summary>Forgets the pending read (the encoder had no room for it).</summary>
    public void Discard() => Pending = (0, 0);

    public void Dispose()
    {
        if (_buffer != 0 && GraphicsDevice.IsReady && _generation == GraphicsDevice.Generation)
        {
            var id = _buffer;
            _functions!.DeleteBuffers(1, &id);
        }
        _buffer = 0;
    }

    /// <summary>The buffer entry points, looked up through GLX (libGL exports only the oldest ones by name).</summary>
    private sealed class Functions
    {
        public delegate* unmanaged<int, uint*, void> GenBuffers;
        public delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public delegate* unmanaged<uint, uint, void> BindBuffer;
        public delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange;
        public delegate* unmanaged<uint, byte> UnmapBuffer;
        public delegate* unmanaged<uint, int, void> PixelStorei;
        public delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;

        public bool Complete => GenBuffers != null && DeleteBuffers != null && BindBuffer != null && BufferData != null &&
                                MapBufferRange != null && UnmapBuffer != null && PixelStorei != null && ReadPixels != null;

        public static Functions? Load()
        {
            try
            {
                return new Functions
                {
                    GenBuffers = (delegate* unmanaged<int, uint*, void>)Address("glGenBuffers"),
                    DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Address("glDeleteBuffers"),
                    BindBuffer = (delegate* unmanaged<uint, uint, void>)Address("glBindBuffer"),
                    BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Address("glBufferData"),
                    MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Address("glMapBufferRange"),
                    UnmapBuffer = (delegate* unmanaged<uint, byte>)Address("glUnmapBuffer"),
                    PixelStorei = (delegate* unmanaged<uint, int, void>)Address("glPixelStorei"),
                    ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Address("glReadPixels"),
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static nint Address(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return glXGetProcAddressARB(p);
        }

        [DllImport("libGL.so.1")]
        private static extern nint glXGetProcAddressARB(byte* name);
    }
}
