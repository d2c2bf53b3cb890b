using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>Marks a collectable coin in a level; it does nothing itself.</summary>
public sealed class CoinsCollect : Component
{
}
