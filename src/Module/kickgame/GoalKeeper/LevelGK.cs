namespace ClubModule.KickGame;

/// <summary>One row of the keeper's level table: reaction (reported only), stepping speed and extra dive flight.</summary>
public sealed class LevelGK
{
    public float _responsive;
    public float _moveSpeed;
    public float _flyDistance;

    public LevelGK(float responsive, float flyDistance, float moveSpeed)
    {
        _responsive = responsive;
        _flyDistance = flyDistance;
        _moveSpeed = moveSpeed;
    }

    public override string ToString() => $"responsive {_responsive}, fly {_flyDistance}, move {_moveSpeed}";
}
