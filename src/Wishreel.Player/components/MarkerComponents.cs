using Wishreel.Engine;

namespace Wishreel.Player;

// Components without behaviour that scenes and theme templates may carry; they must stay known
// types so that such templates still load.

// Templates name this type "ani", so the lower-case name stays.
#pragma warning disable CS8981
/// <summary>A marker for animated elements; it does nothing itself.</summary>
public sealed class ani : Component { }
#pragma warning restore CS8981

/// <summary>A marker kept on compressed-image samples; it does nothing itself.</summary>
public sealed class TestCompression : Component { }
