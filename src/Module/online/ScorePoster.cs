using System.Collections;

namespace ClubModule.Online;

/// <summary>Posts one goal and forgets it: the request runs in the background and a routine of the caller logs its error text when it ends.</summary>
public static class ScorePoster
{
    /// <summary>Starts the submission and returns at once; null when nothing was sent (blank first name, no settings).</summary>
    public static WebRequest? PostDataToServer(Behaviour owner, PlayerIdentity player, int score)
    {
        var services = owner.Game.GetSystem<OnlineServices>();
        if (services is null)
        {
            owner.Log.Warning("score not posted: the club's services are not configured");
            return null;
        }
        var submission = ScoreRequestBuilder.Build(player, score, services.Settings, services.Clock.GetUtcNow().ToUnixTimeSeconds());
        if (submission is null) return null;
        var request = WebRequest.Post(submission.Url, submission.BodyBytes, ScoreRequest.ContentType);
        request.SetRequestHeader(ScoreRequest.TicketHeader, submission.Ticket);
        request.Send();
        owner.StartRoutine(LogWhenDone(request, owner.Log));
        return request;
    }

    private static IEnumerator LogWhenDone(WebRequest request, Log log)
    {
        yield return request.WaitUntilDone();
        log.Info(request.Error);
        request.Dispose();
    }
}
