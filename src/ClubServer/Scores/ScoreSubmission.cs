namespace ClubServer.Scores;

/// <summary>The fields of a goal's JSON body that the server checks and keeps.</summary>
internal sealed record ScoreSubmission(string UserName, string UserEmail, string SessionId, string ScoreText, string TargetName);
