namespace PulseRoad;

/// <summary>Gives a button the click sound.</summary>
public class PlayBtnSound : PulseEngine.Component
{
    /// <summary>Hooks a click handler of the button's object; the window framework plugs its listener in.</summary>
    public static Action<PulseEngine.SceneObject, Action>? AttachClick
    {
        get => PulseEngine.World.Current.Get<Hook>().AttachClick;
        set => PulseEngine.World.Current.Get<Hook>().AttachClick = value;
    }

    sealed class Hook
    {
        public Action<PulseEngine.SceneObject, Action>? AttachClick;
    }

    protected override void Start() => AttachClick?.Invoke(SceneObject, PlaySound);

    public void PlaySound() => SoundManager.Instance.PlaySound(Const.btnSound, 1);
}
