using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Lets its object take interface hits only while it is active in the scene hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour, IUIRaycastFilter
{
    public bool IsRaycastValid(Vector2 screenPoint) => Object.ActiveInHierarchy;
}
