using Nimbus.Engine;

namespace Nimbus.GamePlayEditor;

/// <summary>A speed and direction for the game-play editor's camera; it has no behaviour of its own.</summary>
public sealed class CameraMove : MonoBehaviour
{
    public float speed = 6f;
    public System.Numerics.Vector3 moveDirection;
}
