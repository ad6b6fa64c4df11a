using Wishreel.Engine;

namespace Wishreel.Player;

// Components without behaviour that scenes and theme templates may carry; they must stay known
// types so that such templates still load.

/// <summary>A marker for animated elements; it does nothing itself.</summary>
public sealed class ani : Component { }

/// <summary>A marker kept on compressed-image samples; it does nothing itself.</summary>
public sealed class TestCompression : Component { }
