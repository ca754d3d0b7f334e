namespace ClubModule.KickGame;

/// <summary>The verdict of a kick; a miss always carries <see cref="Area.None"/>.</summary>
public delegate void GoalEvent(bool isGoal, Area area);
