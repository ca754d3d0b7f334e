using System.Numerics;

namespace Engine.UserInput;

/// <summary>
/// One finger on the screen this frame. Positions are pixels from the bottom-left corner, y up. The deltas are since
/// the finger's last report; for a touch that begins they are since the previous touch began, so two quick taps
/// close together show a short time and a short distance.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount, float DeltaTime = 0f);
