namespace ClubModule.KickGame;

/// <summary>The white glyphs drawn for round buttons and labels.</summary>
public enum GlyphIcon { Pause, Play, Settings, Trophy, Home, Restart, Music, Effects, Close, Share, Back, Exit }
