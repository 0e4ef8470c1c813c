using Nimbus.Engine;

namespace Nimbus.Framework.World;

/// <summary>Marks an object whose render layer (and its children's) the recursive layer setter leaves alone.</summary>
public sealed class KeepLayer : MonoBehaviour
{
    /// <summary>Free text for the scripts; the framework never reads it.</summary>
    public string data = "";
}
