using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Gameplay;

/// An animation controller that only remembers which states were played, so tests can see the
/// game's animation hooks without any art.
sealed class RecordingController : IAnimatorController, IAnimationMachine
{
    public readonly List<string> Played = [];
    public string Name => "recording";
    public IAnimationMachine CreateMachine() => this;
    public void SetFloat(string name, float value) { }
    public void SetBool(string name, bool value) { }
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public bool Play(string state) { Played.Add(state); return true; }
    public float Speed { get; set; } = 1;
    public string CurrentState => Played.Count > 0 ? Played[^1] : "";
    public Sprite? CurrentSprite => null;
    public void Update(float dt) { }
}
