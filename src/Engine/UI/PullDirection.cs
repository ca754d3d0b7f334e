namespace Engine.UI;

/// <summary>Which end of a list was pulled past its edge.</summary>
public enum PullDirection
{
    Top,
    Bottom,
}
