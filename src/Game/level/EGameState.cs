namespace PulseRoad;

/// <summary>The states of a run.</summary>
public enum EGameState
{
    eGameStart = 0,
    eGamePlaying = 1,
    eGamePaused = 2,
    /// <summary>Paused because the audio output changed: the music is restarted, not resumed.</summary>
    eGamePausedB = 3,
    eGameRevive = 4,
    eGameDie = 5,
    eGameOver = 6,
}
