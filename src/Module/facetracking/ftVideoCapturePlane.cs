using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking;

/// <summary>
/// The camera image: one frame buffer, pinned for the plane's life so the library can write into it and read from it,
/// shown on a quad that its shader turns, scales and mirrors to the screen. With the engine's camera stream the plane
/// also owns the stream and copies each new frame into the buffer.
/// </summary>
public sealed class ftVideoCapturePlane : Behaviour
{
    public int m_captureWidth = 640;
    public int m_captureHeight = 480;
    public CameraStream? m_webcamTexture;
    public byte[]? m_data;
    public string deviceName = "";
    public GCHandle m_PixelsHandle;
    public Texture? l_texture;

    /// <summary>The plane's drawing order: before every other opaque object.</summary>
    public const int BackgroundOrder = -1000;

    private Material? _material;
    private bool _frameSizeWarned;

    /// <summary>The quad's material, made by <see cref="CreateVideoCapturePlane"/>; the segmentation mask is set on it too.</summary>
    public Material? Material => _material;

    /// <summary>Address of the frame buffer, for the library.</summary>
    public IntPtr PixelsAddress => m_PixelsHandle.IsAllocated ? m_PixelsHandle.AddrOfPinnedObject() : IntPtr.Zero;

    /// <summary>Why the engine's camera stream last failed to open (its own words); null when it opened.</summary>
    public string? OpenError { get; private set; }

    /// <summary>Opens the engine's camera stream; none when there is no camera. The parameters' mode follows the stream's real size.</summary>
    public CameraStream? OpenVideoCapture(ftVideoCaptureParameters videoParameters)
    {
        OpenError = null;
        (m_captureWidth, m_captureHeight) = ftVideoCaptureParameters.CaptureSize(videoParameters.videoCaptureMode);
        if (Camera.Main is { } main)
        {
            main.ClearFlags = CameraClearFlags.Skybox;
            main.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        }
        Transform.LocalPosition = Vector3.Zero;

        var devices = CameraStream.Devices;
        foreach (var device in devices) Log.Info(device.Name);

        CameraStream? stream = null;
        if (videoParameters.videoCaptureIndex == -1)
        {
            foreach (var device in devices)
                if (device.IsFrontFacing == videoParameters.UseFrontal) { stream = Open(device.Name); break; }
        }
        else if (videoParameters.videoCaptureIndex >= 0 && videoParameters.videoCaptureIndex < devices.Count)
        {
            stream = Open(devices[videoParameters.videoCaptureIndex].Name);
        }
        if (stream is null && devices.Count > 0)
            stream = Open(devices[videoParameters.UseFrontal && devices.Count > 1 ? 1 : 0].Name);
        if (stream is null)
        {
            Log.Info("No camera detected!");
            return null;
        }

        if (stream.IsPlaying) stream.Stop();
        stream.Play();
        if (!stream.IsPlaying)
        {
            // A camera that is listed but cannot be opened is no camera at all for the session.
            OpenError = stream.Error;
            Log.Error($"==> (E) the camera {stream.DeviceName} could not be opened: {stream.Error}");
            Log.Info("No camera detected!");
            return null;
        }
        int actualWidth = stream.Width, requestedWidth = stream.RequestedWidth;
        if (actualWidth != requestedWidth && actualWidth > 100 && requestedWidth > 100)
        {
            Log.Warning("==> (W) An issue is detected with required video capture mode, changing to a more appropriate mode");
            Log.Info("requested width x height: " + Decimal(stream.RequestedWidth) + Decimal(stream.RequestedHeight));
            Log.Info("effective width x height: " + Decimal(stream.Width) + Decimal(stream.Height));
            videoParameters.videoCaptureMode = videoParameters.getVideoCaptureMode(stream.Width, stream.Height);
        }
        // Our streams say how their rows run; the plane's shader needs to know, as it does for the library's camera.
        if (stream.VideoVerticallyMirrored) videoParameters.m_isVideoVerticallyFlipped = true;
        OpenError = null;
        m_webcamTexture = stream;
        return stream;

        CameraStream Open(string name)
        {
            deviceName = name;
            return new CameraStream(name, m_captureWidth, m_captureHeight, 30);
        }
    }

    /// <summary>Builds the quad, its material, the pinned frame buffer and the texture that shows it.</summary>
    public void CreateVideoCapturePlane(float screenScaleFactor, ftVideoCaptureParameters videoParameters, ftSegmentationMode segmentationMode)
    {
        (m_captureWidth, m_captureHeight) = ftVideoCaptureParameters.CaptureSize(videoParameters.videoCaptureMode);
        Log.Info("CreateVideoCapturePlane - Capture " + m_captureWidth.ToString(CultureInfo.InvariantCulture) + " " + m_captureHeight.ToString(CultureInfo.InvariantCulture));

        var renderer = SceneObject.GetBehaviour<MeshRenderer>() ?? SceneObject.AddBehaviour<MeshRenderer>();
        renderer.Mesh = createPlanarMesh();
        // The image is the background: drawn first, so depth masks drawn after it hide what is behind them, not it.
        renderer.SortingOrder = BackgroundOrder;
        Transform.SetLocalPose(new Vector3(0, 0, 1), Quaternion.Identity);
        Transform.LocalScale = Vector3.One;

        _material = new Material(FaceShaders.Require(FaceShaders.Video), "video");
        UseShaderFor(segmentationMode);
        renderer.Material = _material;

        ReleasePixels();
        m_data = new byte[m_captureWidth * m_captureHeight * 4];
        m_PixelsHandle = GCHandle.Alloc(m_data, GCHandleType.Pinned);
        l_texture?.Dispose();
        l_texture = new Texture(m_captureWidth, m_captureHeight, m_data, "camera");

        _material.SetTexture("_MainTex1", l_texture);
        _material.SetInt("_Rotation", ftTools.GetVideoOrientation(videoParameters.useNativeCapture, videoParameters.UseFrontal));
        ApplyScale(screenScaleFactor, videoParameters);
        _material.SetInt("_Mirror", videoParameters.MirrorVideo ? 1 : 0);
        _material.SetInt("_VerticalMirror", videoParameters.m_isVideoVerticallyFlipped ? 1 : 0);
    }

    /// <summary>
    /// Gives the quad the shader of a segmentation mode, keeping every property it has: the body modes draw the
    /// person over the bundle's background picture (repeating), the hair mode dyes the hair, no mode shows the image.
    /// </summary>
    public void UseShaderFor(ftSegmentationMode segmentationMode)
    {
        if (_material is null) return;
        switch (segmentationMode)
        {
            case ftSegmentationMode.ModeBodySegmentation or ftSegmentationMode.ModeBodySegmentationRobust:
                _material.Shader = FaceShaders.Require(FaceShaders.VideoBodySegmentation);
                if (FaceContent.LoadTexture("assets/resources/backgroundimage.png") is { } background)
                {
                    background.Wrap = WrapMode.Repeat;
                    _material.SetTexture("_MainTex3", background);
                }
                break;
            case ftSegmentationMode.ModeHairSegmentation:
                _material.Shader = FaceShaders.Require(FaceShaders.VideoHairDying);
                break;
            default:
                _material.Shader = FaceShaders.Require(FaceShaders.Video);
                break;
        }
    }

    /// <summary>Sets the shader's scales for the current screen; the desktop calls it again when the window changes size.</summary>
    public void ApplyScale(float screenScaleFactor, ftVideoCaptureParameters videoParameters)
    {
        if (_material is null) return;
        _material.SetFloat("_ScaleX", GetScaleX(videoParameters) * screenScaleFactor);
        _material.SetFloat("_ScaleY", GetScaleY(videoParameters) * screenScaleFactor);
    }

    public Mesh createPlanarMesh()
    {
        var mesh = new Mesh("video plane")
        {
            Vertices = [new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        return mesh;
    }

    public float GetScaleX(ftVideoCaptureParameters videoParameters)
    {
        var (rv, rs) = Ratios(videoParameters);
        if (MathF.Abs(rv - rs) <= 0.001f) return 1f;
        return videoParameters.videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenVertically ? rv / rs : 1f;
    }

    public float GetScaleY(ftVideoCaptureParameters videoParameters)
    {
        var (rv, rs) = Ratios(videoParameters);
        if (MathF.Abs(rv - rs) <= 0.001f) return 1f;
        return videoParameters.videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenHorizontally ? rs / rv : 1f;
    }

    /// <summary>Copies the stream's new frame into the buffer; false when there is no stream or no new frame this frame.</summary>
    public bool GetData()
    {
        if (m_webcamTexture is null || m_data is null || !m_webcamTexture.DidUpdateThisFrame) return false;
        if (m_webcamTexture.Width * m_webcamTexture.Height * 4 != m_data.Length)
        {
            // A stream of a size no capture mode has cannot fill the buffer; its frames are skipped, not cut.
            if (!_frameSizeWarned)
                Log.Warning($"==> (W) camera frames of {m_webcamTexture.Width} x {m_webcamTexture.Height} do not fit the {m_captureWidth} x {m_captureHeight} buffer; they are not shown");
            _frameSizeWarned = true;
            return false;
        }
        return m_webcamTexture.GetPixels(m_data);
    }

    /// <summary>Sends the buffer to the texture the quad shows.</summary>
    public void ApplyTexture() => l_texture?.Apply();

    public void SetMirror(ftVideoCaptureParameters videoParameters) => _material?.SetInt("_Mirror", videoParameters.UseFrontal ? 1 : 0);

    public void ReleaseVideoCapturePlane()
    {
        ReleasePixels();
        m_webcamTexture?.Stop();
    }

    /// <summary>Loads raw RGBA bytes straight into the texture and uploads them.</summary>
    public void SetVideoPlaneData(byte[]? frame)
    {
        if (frame is null || l_texture is null) return;
        l_texture.SetPixels(frame);
        l_texture.Apply();
    }

    public void ActivateVideo(bool activate) => ftTools.SetRenderersEnabled(ftTools.RenderersUnder(SceneObject), activate);

    public void SetVerticalMirror(bool v_mirror) => _material?.SetInt("_VerticalMirror", v_mirror ? 1 : 0);

    /// <summary>Fills the buffer with the built-in 480 × 640 test card, scaled to the capture size.</summary>
    public void SetImage_Debug()
    {
        if (m_data is null) return;
        var card = FaceShaders.DebugCard;
        for (var y = 0; y < m_captureHeight; y++)
        {
            var sy = y * card.Height / m_captureHeight;
            for (var x = 0; x < m_captureWidth; x++)
            {
                var sx = x * card.Width / m_captureWidth;
                card.Pixels.Slice((sy * card.Width + sx) * 4, 4).CopyTo(m_data.AsSpan((y * m_captureWidth + x) * 4, 4));
            }
        }
    }

    protected override void OnDestroyed()
    {
        ReleaseVideoCapturePlane();
        l_texture?.Dispose();
    }

    private (float Rv, float Rs) Ratios(ftVideoCaptureParameters videoParameters)
    {
        var rv = videoParameters.GetVideoAspectRatio();
        var screen = Game.Platform.ScreenOrientation;
        float w = Game.ScreenWidth, h = Game.ScreenHeight;
        return (rv, ftTools.IsPortrait(screen) ? h / w : w / h);
    }

    private void ReleasePixels()
    {
        if (m_PixelsHandle.IsAllocated) m_PixelsHandle.Free();
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
