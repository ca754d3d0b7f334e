
namespace ClubModule.Online;

/// <summary>Gives a running game the club's service settings; the App adds it at start-up, tests add their own per game.</summary>
public sealed class OnlineServices(OnlineSettings settings, TimeProvider? clock = null) : FrameSystem
{
    public OnlineSettings Settings { get; } = settings;

    /// <summary>The wall clock submissions are stamped and signed with; the system's unless a test gives its own.</summary>
    public TimeProvider Clock { get; } = clock ?? TimeProvider.System;

    /// <summary>The settings of <paramref name="game"/>, or null when it has none (nothing is sent then).</summary>
    public static OnlineSettings? SettingsOf(Game game) => game.GetSystem<OnlineServices>()?.Settings;
}
