using Nimbus.Engine;

namespace Nimbus.GamePlayEditor;

/// <summary>Marks an area of a monster-den map for the game-play editor and the scripts.</summary>
public sealed class DenOfMonstersMapArea : MonoBehaviour
{
}

/// <summary>Marks a grid cell of a monster-den map for the game-play editor and the scripts.</summary>
public sealed class DenOfMonstersMapGrid : MonoBehaviour
{
}
