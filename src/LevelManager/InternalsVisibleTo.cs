using System.Runtime.CompilerServices;

// Designer fields that the level manager keeps to itself are set by the content that builds the scene.
[assembly: InternalsVisibleTo("Drawbridge.Content")]
[assembly: InternalsVisibleTo("Content.Tests")]
[assembly: InternalsVisibleTo("LevelManager.Tests")]
[assembly: InternalsVisibleTo("Game.Tests")]
