using System.Numerics;
using Engine;

/// <summary>Builds the game's own canvas: backdrop, play field with basket and items, the HUD and panels.</summary>
public static partial class GameScreen
{
    public const string CanvasName = "GameCanvas";
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);
    public static readonly Vector2 BasketSize = new(240f, 120f);
    public const string SoundGroup = "Master/SFX";

    public static CatchGame Build(Random random)
    {
        var root = new SceneObject(CanvasName) { Size = ReferenceResolution };
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;

        // Scaling by height keeps the whole drop in view; wide windows get margins at the sides.
        canvas.matchWidthOrHeight = 1f;
        root.AddComponent<Image>().color = Color.FromBytes(11, 15, 25);

        var backdrop = Ui.Image("Field", root, Vector2.Zero, ReferenceResolution, Color.FromBytes(44, 78, 130));
        BaseUtil.LoadSprite("game_backdrop", backdrop);
        var fieldObject = backdrop.SceneObject;
        var items = Ui.Node("Items", fieldObject, Vector2.Zero, ReferenceResolution);
        var basket = Ui.Image("Basket", fieldObject, Vector2.Zero, BasketSize, Color.FromBytes(205, 140, 70));
        BaseUtil.LoadSprite("game_basket", basket);

        var field = new CatchField(fieldObject, items, basket.SceneObject, LoadItemSprites());
        var hud = new GameHud(fieldObject, root);
        BaseUtil.SetAudioMixer(SoundGroup, root.AddComponent<AudioSource>());

        var game = root.AddComponent<CatchGame>();
        game.Init(canvas, field, hud, new ItemSpawner(random));
        AddReleaseFeatures(fieldObject);
        return game;
    }

    /// <summary>Where a later release of the game adds to the field what it brings.</summary>
    static partial void AddReleaseFeatures(SceneObject field);

    /// <summary>Each kind's sprite, filled in as the sprites arrive; items dropped before that show their tint alone.</summary>
    private static Dictionary<ItemKind, Sprite?> LoadItemSprites()
    {
        var sprites = new Dictionary<ItemKind, Sprite?>();
        foreach (var kind in ItemKinds.All)
        {
            BaseUtil.LoadSprite(ItemKinds.SpriteOf(kind), sprite => sprites[kind] = sprite);
        }

        return sprites;
    }
}
