/*
 * Carries one clip and its blend weight out of Motion.CollectLeaves.
 */
namespace Engine;

internal readonly record struct WeightedClip(AnimationClip Clip, float Weight);
