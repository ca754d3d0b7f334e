namespace Engine.Physics;

/// <summary>How a physics body moves: pushed by forces and contacts, driven by code, or never.</summary>
public enum BodyMotion
{
    Dynamic,
    Kinematic,
    Static,
}
