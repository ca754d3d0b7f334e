namespace Engine.Rendering;

/// <summary>Something with a GPU copy that must be released before the context goes.</summary>
internal interface IGpuResource
{
    void ReleaseGpu();
}
