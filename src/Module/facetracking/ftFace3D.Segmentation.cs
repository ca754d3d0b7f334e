using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

public partial class ftFace3D
{
    /// <summary>The mask record's type that asks our library for the hair mask rather than the person's.</summary>
    public const int HairMaskImageType = 1;

    private bool _segmentationLoaded;

    /// <summary>
    /// The mask buffer and texture, sized once from the network's input size (turned for a portrait pose), and the
    /// camera plane's material told to use them.
    /// </summary>
    private void PrepareSegmentation()
    {
        _segmentationLoaded = m_segmentationMode != ftSegmentationMode.ModeNone;
        _maskShown = _segmentationLoaded;
        if (m_segmentationMode != ftSegmentationMode.ModeNone) PrepareMask(activate: true);
        SceneObject.Find("SegmentationDebugPlane")?.SetActive(false);
    }

    private void PrepareMask(bool activate)
    {
        var code = ftTools.GetDeviceCurrentOrientation(m_captureDeviceOrientation, m_videoParameters.UseFrontal);
        int w = m_initSegParams.m_inWidth, h = m_initSegParams.m_inHeight;
        if (code % 2 == 1) (w, h) = (h, w);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        m_segmentationBytes = new byte[w * h];
        m_segBytesHandle = GCHandle.Alloc(m_segmentationBytes, GCHandleType.Pinned);
        ftFaceBridge.PrepareGrayImage(ref m_segmentationImage, w, h, m_segBytesHandle.AddrOfPinnedObject());
        m_segmentationImage.m_type = MaskImageType;
        m_segTexture_gray = new Texture(w, h, "segmentation mask") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        if (m_capturePlane?.Material is { } material)
        {
            material.SetTexture("_MainTex2", m_segTexture_gray);
            material.SetInt("_ActivateSegmentation", activate ? 1 : 0);
            material.SetColor("_Color", m_dyeColor);
        }
    }

    // Without a hair network the library derives the hair from the person and the tracked face; this type asks for it.
    private int MaskImageType => m_segmentationMode == ftSegmentationMode.ModeHairSegmentation ? HairMaskImageType : 0;

    private Task<int>? _segmentationLoad;
    private bool _segmentationFailed;
    private bool _maskShown;

    /// <summary>
    /// Starts loading the segmentation network on a worker thread (the AR screen does it when it starts), so the first
    /// switch finds it ready instead of holding a frame up for the load. Does nothing once started or loaded. False
    /// while there is no bundle to load it from yet.
    /// </summary>
    public bool PreloadSegmentation()
    {
        if (_segmentationLoaded || _segmentationLoad is not null || _segmentationFailed) return true;
        var bytes = FaceContent.LoadBytes(FaceResources.SegmentationNetwork);
        // A screen opened straight from the host starts before its bundle has arrived: load once it is there.
        if (bytes is null && FaceContent.Bundle is null) return false;
        FillNetworkRecord(ref m_initSegParams, segmentation: true);
        var record = m_initSegParams;
        _segmentationLoad = Task.Run(() => LoadNetwork(bytes, record, segmentation: true));
        return true;
    }

    /// <summary>
    /// True when the network is loaded, waiting for a load still under way; false when it cannot be loaded, or not
    /// yet, while the bundle has not arrived.
    /// </summary>
    private bool SegmentationReady()
    {
        if (_segmentationLoaded) return true;
        if (_segmentationFailed || !PreloadSegmentation()) return false;
        var result = _segmentationLoad!.GetAwaiter().GetResult();
        _segmentationLoad = null;
        _segmentationLoaded = ReportNetwork(result, segmentation: true);
        _segmentationFailed = !_segmentationLoaded;
        if (_segmentationFailed) ftFaceBridge.ftSegmentationRelease();
        return _segmentationLoaded;
    }

    /// <summary>
    /// Switches the segmentation effect while the session runs (the AR screen's stadium and hair-dye buttons): uses
    /// the network loaded by <see cref="PreloadSegmentation"/> (or loads it now), makes the mask buffer once and asks
    /// the library for the mode's mask. The camera plane keeps its plain image until the segmentation step has the
    /// mode's first mask, so no frame shows the effect without the person. <see cref="ftSegmentationMode.ModeNone"/>
    /// turns the effect off and keeps the network for the next switch. False when the network could not be loaded
    /// (the effect stays off).
    /// </summary>
    public bool SwitchSegmentation(ftSegmentationMode mode)
    {
        if (mode == m_segmentationMode) return true;
        if (mode != ftSegmentationMode.ModeNone && !SegmentationReady()) return false;
        m_segmentationMode = mode;
        _maskShown = false;
        if (mode == ftSegmentationMode.ModeNone)
        {
            m_capturePlane?.UseShaderFor(mode);
            m_capturePlane?.Material?.SetInt("_ActivateSegmentation", 0);
            return true;
        }
        if (m_segmentationBytes is null) PrepareMask(activate: false);
        m_segmentationImage.m_type = MaskImageType;
        return true;
    }

    /// <summary>True once the effect on shows its mask (after a switch, from the first segmented frame on).</summary>
    public bool SegmentationShown => m_segmentationMode != ftSegmentationMode.ModeNone && _maskShown;

    private void SegmentationStep()
    {
        var code = ftTools.GetDeviceCurrentOrientation(m_captureDeviceOrientation, m_videoParameters.UseFrontal);
        ftFaceBridge.ftSegmentationProcess(ref m_image, code);
        var written = ftFaceBridge.ftSegmentationGetSegmentationImage(ref m_segmentationImage, code);
        if (m_segmentationBytes is null || m_segTexture_gray is null) return;
        // One byte a pixel becomes the texture's alpha, the channel the mask shaders read.
        var pixels = m_segTexture_gray.Pixels;
        for (var i = 0; i < m_segmentationBytes.Length; i++)
        {
            var a = m_segmentationBytes[i];
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = 255;
            pixels[4 * i + 3] = a;
        }
        m_segTexture_gray.Apply();
        if (!_maskShown && written > 0)
        {
            _maskShown = true;
            m_capturePlane?.UseShaderFor(m_segmentationMode);
            m_capturePlane?.Material?.SetInt("_ActivateSegmentation", 1);
        }
    }

    protected override void ReleaseSegmentationBuffer()
    {
        // A load still under way ends before the release, so its network is freed rather than installed afterwards.
        if (_segmentationLoad is { } load)
        {
            _segmentationLoaded = load.GetAwaiter().GetResult() > 0;
            _segmentationLoad = null;
        }
        // A network loaded by a switch while the session ran is released here when the effect was off at the end.
        if (_segmentationLoaded && m_segmentationMode == ftSegmentationMode.ModeNone) ftFaceBridge.ftSegmentationRelease();
        if (m_segBytesHandle.IsAllocated) m_segBytesHandle.Free();
    }
}
