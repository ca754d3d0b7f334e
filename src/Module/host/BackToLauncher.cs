
namespace ClubModule.Host;

/// <summary>The desktop's way back from a scene to the launcher's choice: clears the request and opens the launcher.</summary>
public sealed class BackToLauncher : Behaviour
{
    protected override void OnFrame()
    {
        if (Input.BackPressed) Go();
    }

    public void Go() => HostApp.ReturnToLauncher(Game);
}
