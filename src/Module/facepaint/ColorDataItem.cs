namespace ClubModule.Facepaint;

/// <summary>A list of colour schemes.</summary>
public sealed class ColorDataItem
{
    public List<Colors> ColorData = new();
}
