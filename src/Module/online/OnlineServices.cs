
namespace ClubModule.Online;

/// <summary>Gives a running game the club's service settings; the App adds it at start-up, tests add their own per game.</summary>
public sealed class OnlineServices(OnlineSettings settings) : FrameSystem
{
    public OnlineSettings Settings { get; } = settings;

    /// <summary>The settings of <paramref name="game"/>, or null when it has none (nothing is sent then).</summary>
    public static OnlineSettings? SettingsOf(Game game) => game.GetSystem<OnlineServices>()?.Settings;
}
