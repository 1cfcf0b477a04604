using Lingmu.Engine.Scenes;
using Lingmu.Engine.Tweening;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Effects;

/// <summary>
/// A frame-by-frame picture animation on the image of the same object. Plays whenever the
/// component is switched on; a single pass hides the image and switches itself off at the end.
/// Frames are art keys, painted by the renderer.
/// </summary>
public sealed class PlayPic : Component
{
    public string[] sprites = new string[16];
    public string id = "";
    public float rate = 0.5f;
    public int curIndex;
    public int allCount;
    public bool isLoop;

    private Image? _image;
    private Func<int> _getIndex = null!;
    private Action<int> _setIndex = null!;
    private Action _passDone = null!;

    protected override void Awake()
    {
        _getIndex = () => curIndex;
        _setIndex = ShowFrame;
        _passDone = PassDone;
    }

    protected override void OnEnable()
    {
        _image ??= GetComponent<Image>();
        if (_image is null)
            return;
        _image.Enabled = true;
        curIndex = 0;
        allCount = CountFrames();
        ShowFrame(0);
        if (allCount <= 1)
        {
            if (!isLoop)
                Host.Tweens.DelayedCall(rate, _passDone).SetId(id);
            return;
        }
        var tween = Host.Tweens.To(_getIndex, _setIndex, allCount - 1, rate).SetEase(Ease.Linear).SetId(id).SetLink(SceneObject);
        if (isLoop)
            tween.SetLoops(-1);
        else
            tween.OnComplete(_passDone);
    }

    protected override void OnDisable()
    {
        if (id.Length > 0)
            Host.Tweens.Kill(id);
    }

    private void ShowFrame(int index)
    {
        curIndex = index;
        if (_image is not null && (uint)index < (uint)sprites.Length)
            _image.ArtKey = sprites[index];
    }

    private void PassDone()
    {
        curIndex = 0;
        if (_image is not null)
            _image.Enabled = false;
        Enabled = false;
    }

    // Frames are the leading filled slots; the rest of the array stays empty.
    private int CountFrames()
    {
        var n = 0;
        while (n < sprites.Length && !string.IsNullOrEmpty(sprites[n]))
            n++;
        return n;
    }
}
