namespace Dropling.Game.Screens.Framework;

/// A public reference that the game fills while it runs, not the scene builder; the check that
/// every scene reference is set passes over it.
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeAttribute : Attribute;
