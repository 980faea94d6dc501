using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Developer mode: starts a run once the shaft is laid out, through the same call the menu's
/// start button ends in, and 2 s after a run ends lays the shaft out again and starts the next.
public sealed class QuickRun : Behaviour
{
    public const float RestartDelay = 2f;

    public GameManager? Game;
    public FloorManager? Floors;
    float _over;

    protected override void Frame()
    {
        if (Game is null || Floors is null || !Floors.IsStarted) return;
        switch (Game.GameStatus)
        {
            case GameManager.StateWaiting:
                Game.Play();
                break;
            case GameManager.StateOver:
                _over += Engine.DeltaTime;
                if (_over < RestartDelay) return;
                _over = 0;
                Game.Init();
                Game.Play();
                break;
        }
    }
}
