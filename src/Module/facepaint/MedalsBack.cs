using ClubModule.Host;

namespace ClubModule.Facepaint;

/// <summary>Leaves the medals screen for the host (the desktop's launcher choice), by the back button or the back key.</summary>
public sealed class MedalsBack : Behaviour
{
    protected override void OnFrame()
    {
        if (Input.BackPressed) Back();
    }

    public void Back() => HostApp.StepAside(Game);
}
