using Engine.Core;

namespace Engine.Animation;

/// <summary>A two-bone limb for inverse kinematics: the root bone (upper arm), the middle (forearm) and the end (hand).</summary>
public sealed record IKChain(Transform Upper, Transform Middle, Transform End);
