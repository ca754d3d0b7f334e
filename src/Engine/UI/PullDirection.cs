namespace Engine;

/// <summary>Which end of a list was pulled past its edge.</summary>
public enum PullDirection
{
    Top,
    Bottom,
}
