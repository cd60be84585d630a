using System.Runtime.CompilerServices;

// Designer fields that components keep to themselves are set by the content that builds the scene.
[assembly: InternalsVisibleTo("Drawbridge.Content")]
[assembly: InternalsVisibleTo("Content.Tests")]
[assembly: InternalsVisibleTo("Game.Tests")]
