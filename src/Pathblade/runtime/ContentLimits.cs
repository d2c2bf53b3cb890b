namespace Pathblade.Runtime;

/// <summary>
/// The most a content file may hold. Far above anything the game ships, low enough that a broken or hostile file is
/// refused at once with a message instead of taking the game's memory or time.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes of one scene, template, controller, project or settings file (8 MiB).</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Levels of arrays and objects inside one another in one file.</summary>
    public const int MaxDepth = 64;

    /// <summary>Components listed for one object.</summary>
    public const int MaxComponentsPerObject = 1000;
}
