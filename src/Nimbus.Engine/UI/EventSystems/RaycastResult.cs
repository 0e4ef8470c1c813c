using System.Numerics;

namespace Nimbus.Engine.EventSystems;

/// <summary>One object hit by a raycast, with what the event system needs to order hits.</summary>
public struct RaycastResult
{
    private GameObject? hit;

    public GameObject? gameObject
    {
        readonly get => Object.IsAlive(hit) ? hit : null;
        set => hit = value;
    }

    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString()
        => gameObject is null ? "(no hit)" : $"{gameObject.name} depth {depth} order {sortingOrder} distance {distance} index {index}";
}
