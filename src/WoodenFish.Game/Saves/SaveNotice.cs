using System.Numerics;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;
using WoodenFish.UI;

namespace WoodenFish.Game.Saves;

/// <summary>
/// The red strip at the top of every screen while the store cannot save ("存档失败：磁盘已满，进度暂未保存"):
/// a kept-alive canvas above everything else, the video overlay included, shown from a failed
/// save until a save succeeds again. The strikes and stones keep counting in memory meanwhile,
/// and every later save retries them.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string RootName = "SaveNotice";
    public const int SortOrder = 5000;

    private PreferenceStore? _store;
    private Text? _text;

    /// <summary>The strip's text while shown.</summary>
    public string Message => _text?.Content ?? string.Empty;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Watches the world's store; the strip is made the first time a save fails.</summary>
    public static void Watch(World world)
    {
        if (world.Services.TryGet<PreferenceStore>() is not { } store)
        {
            return;
        }

        SaveNotice? notice = null;
        store.SaveStatusChanged += () =>
        {
            if (world.IsDisposed)
            {
                return;
            }

            if (notice is null || notice.IsDestroyed)
            {
                if (!store.LastSaveFailed)
                {
                    return;
                }

                using var _ = world.Enter();
                notice = Create(world, store);
            }

            notice.Refresh();
        };
    }

    private static SaveNotice Create(World world, PreferenceStore store)
    {
        var root = world.CreateUIObject(RootName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        world.KeepAlive(root);
        var notice = root.AddComponent<SaveNotice>();
        notice._store = store;

        var strip = UiKit.Block(root, "Strip", new Color(0.62f, 0.09f, 0.07f, 0.94f));
        strip.GameObject.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 120));
        notice._text = UiKit.Text(strip.GameObject, "Text", string.Empty, UiKit.BodySize, Color.White);
        notice._text.GameObject.Rect!.Stretch(30, 0, 30, 0);
        return notice;
    }

    private void Refresh()
    {
        if (_store is null || _text is null)
        {
            return;
        }

        _text.Content = _store.SaveFailureNotice;
        GameObject.SetActive(_store.LastSaveFailed);
    }
}
