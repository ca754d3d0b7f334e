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
        if (m_segmentationMode != ftSegmentationMode.ModeNone) PrepareMask();
        SceneObject.Find("SegmentationDebugPlane")?.SetActive(false);
    }

    private void PrepareMask()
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
            material.SetInt("_ActivateSegmentation", 1);
            material.SetColor("_Color", m_dyeColor);
        }
    }

    // Without a hair network the library derives the hair from the person and the tracked face; this type asks for it.
    private int MaskImageType => m_segmentationMode == ftSegmentationMode.ModeHairSegmentation ? HairMaskImageType : 0;

    /// <summary>
    /// Switches the segmentation effect while the session runs (the AR screen's stadium and hair-dye buttons): loads
    /// the network the first time, makes the mask buffer once, gives the camera plane the mode's shader and asks the
    /// library for the mode's mask. <see cref="ftSegmentationMode.ModeNone"/> turns the effect off and keeps the
    /// network for the next switch. False when the network could not be loaded (the effect stays off).
    /// </summary>
    public bool SwitchSegmentation(ftSegmentationMode mode)
    {
        if (mode == m_segmentationMode) return true;
        if (mode != ftSegmentationMode.ModeNone && !_segmentationLoaded)
        {
            if (!InitializeNetwork(FaceResources.SegmentationNetwork, ref m_initSegParams, segmentation: true))
            {
                ftFaceBridge.ftSegmentationRelease();
                return false;
            }
            _segmentationLoaded = true;
        }
        m_segmentationMode = mode;
        m_capturePlane?.UseShaderFor(mode);
        if (mode == ftSegmentationMode.ModeNone)
        {
            m_capturePlane?.Material?.SetInt("_ActivateSegmentation", 0);
            return true;
        }
        if (m_segmentationBytes is null) PrepareMask();
        else
        {
            m_segmentationImage.m_type = MaskImageType;
            m_capturePlane?.Material?.SetInt("_ActivateSegmentation", 1);
        }
        return true;
    }

    private void SegmentationStep()
    {
        var code = ftTools.GetDeviceCurrentOrientation(m_captureDeviceOrientation, m_videoParameters.UseFrontal);
        ftFaceBridge.ftSegmentationProcess(ref m_image, code);
        ftFaceBridge.ftSegmentationGetSegmentationImage(ref m_segmentationImage, code);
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
    }

    protected override void ReleaseSegmentationBuffer()
    {
        // A network loaded by a switch while the session ran is released here when the effect was off at the end.
        if (_segmentationLoaded && m_segmentationMode == ftSegmentationMode.ModeNone) ftFaceBridge.ftSegmentationRelease();
        if (m_segBytesHandle.IsAllocated) m_segBytesHandle.Free();
    }
}
