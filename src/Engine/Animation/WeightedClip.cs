/*
 * Pairs a clip with its share of the weight that Motion.CollectLeaves hands out.
 */
namespace Engine.Animation;

internal readonly record struct WeightedClip(AnimationClip Clip, float Weight);
