namespace ClubModule.Facepaint;

/// <summary>A club colour scheme as the content server would list it; the current screens read none.</summary>
public sealed class Colors
{
    public string primary_color = "";
    public string secondary_color = "";
    public string ui_color = "";
}
