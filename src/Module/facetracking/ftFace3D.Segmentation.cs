using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;
using Engine;

namespace ClubModule.FaceTracking;

public partial class ftFace3D
{
    /// <summary>
    /// The mask buffer and texture, sized once from the network's input size (turned for a portrait pose), and the
    /// camera plane's material told to use them.
    /// </summary>
    private void PrepareSegmentation()
    {
        if (m_segmentationMode != ftSegmentationMode.ModeNone)
        {
            var code = ftTools.GetDeviceCurrentOrientation(m_captureDeviceOrientation, m_videoParameters.UseFrontal);
            int w = m_initSegParams.m_inWidth, h = m_initSegParams.m_inHeight;
            if (code % 2 == 1) (w, h) = (h, w);
            w = Math.Max(1, w);
            h = Math.Max(1, h);
            m_segmentationBytes = new byte[w * h];
            m_segBytesHandle = GCHandle.Alloc(m_segmentationBytes, GCHandleType.Pinned);
            ftFaceBridge.PrepareGrayImage(ref m_segmentationImage, w, h, m_segBytesHandle.AddrOfPinnedObject());
            m_segTexture_gray = new Texture(w, h, "segmentation mask") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
            if (m_capturePlane?.Material is { } material)
            {
                material.SetTexture("_MainTex2", m_segTexture_gray);
                material.SetInt("_ActivateSegmentation", 1);
                material.SetColor("_Color", m_dyeColor);
            }
        }
        SceneObject.Find("SegmentationDebugPlane")?.SetActive(false);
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
        if (m_segmentationMode != ftSegmentationMode.ModeNone && m_segBytesHandle.IsAllocated) m_segBytesHandle.Free();
    }
}
