
namespace ClubModule.Host;

/// <summary>A page view reported to the host's analytics for as long as its object is active (a screen, a panel).</summary>
public sealed class AnalyticsPage : Behaviour
{
    /// <summary>The page's name, one of <see cref="NativeAnalytics"/>'s page names.</summary>
    public string page = "";

    private string? _key;

    /// <summary>A page view that lasts as long as the scene being built.</summary>
    public static AnalyticsPage ForScene(string page) => new SceneObject("AnalyticsPage").AddBehaviour(new AnalyticsPage { page = page });

    protected override void OnEnabled()
    {
        if (NativeAnalytics.Instance is { } analytics) _key = analytics.PageStart(page, analytics.AR_FEATURE_NAME);
    }

    protected override void OnDisabled()
    {
        if (_key is not null) NativeAnalytics.Instance?.PageEnd(_key);
        _key = null;
    }
}
