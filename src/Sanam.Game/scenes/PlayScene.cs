using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// What a world's match scene is built with beyond its defaults: the catalogue (a file, or records for tests) and
/// the scene values of the controllers (debug switches, deck mode, test card lists, player template values).
/// Registered as a world service; without one the shipped catalogue and the defaults are used.
/// </summary>
public sealed class PlaySceneSettings
{
    public string? CataloguePath { get; set; }

    /// <summary>Records to use in place of a catalogue file (rules tests with inline cards).</summary>
    public IReadOnlyList<CardDataBaseCore.CardDataBase>? Records { get; set; }

    public IReadOnlyList<string>? NotInDeckCardID { get; set; }

    /// <summary>Sets scene values of the match controller before it wakes.</summary>
    public System.Action<GameCorePlay>? ConfigureGame { get; set; }

    /// <summary>Sets the player template's values for each new player.</summary>
    public System.Action<Player>? ConfigurePlayer { get; set; }
}

/// <summary>
/// The match scene "play": the catalogue store, the board anchors of both sides, the field slots with their selection
/// objects, the player markers, the controllers and the templates of players, cards, effects, attributes and statuses.
/// </summary>
public static class PlayScene
{
    public const string Name = "play";

    /// <summary>Slot spacing and rows in world units; side 2's anchors are side 1's turned half a circle about the centre.</summary>
    public const float SlotSpacing = 1.1f;

    public static readonly Vector2 CardSize = new(1.0f, 1.4f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var settings = world.GetService<PlaySceneSettings>();
        var root = new GameObject("Play");

        var camObj = new GameObject("Main Camera", root.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.MakeMain();

        BuildCatalogue(world, settings, root.Transform);

        var positions = new GameObject("PositionCore", root.Transform).AddComponent<PositionCore>();
        positions.player1PositionData = BuildAnchors(root.Transform, 1);
        positions.player2PositionData = BuildAnchors(root.Transform, 2);
        positions.showCardCastingPosition = Anchor(root.Transform, "ShowCastingCard", Vector2.Zero, 0);

        var targetObj = new GameObject("TargetCore", root.Transform);
        var target = targetObj.AddComponent<TargetCore>();
        for (var side = 1; side <= 2; side++)
        {
            var monsters = side == 1 ? target.targetMonsterPosListPlayer1 : target.targetMonsterPosListPlayer2;
            var supports = side == 1 ? target.targetSupportPosListPlayer1 : target.targetSupportPosListPlayer2;
            var data = side == 1 ? positions.player1PositionData : positions.player2PositionData;
            for (var n = 1; n <= 5; n++)
            {
                monsters.Add(Slot(root.Transform, side, "Monster" + n, n, data.GetPosition("Monster" + n)!, "MonsterPos"));
                supports.Add(Slot(root.Transform, side, "Support" + n, n, data.GetPosition("Support" + n)!, "SupportPos"));
            }
        }
        target.targetSpell = SelectionObject(root.Transform, "SpellArea", Vector2.Zero, 0, new Vector2(3.3f, 1.4f), "SpellPos", "Spell");
        target.SelectTargetImageTemplate = new Template("SelectTargetImage", () =>
        {
            var marker = new GameObject("SelectTargetImage");
            var r = marker.AddComponent<SpriteRenderer>();
            r.DrawWhenEmpty = true;
            r.Color = new Color(60, 200, 80, 140);
            r.Size = CardSize;
            r.SortingOrder = 200;
            return marker;
        });
        positions.TargetPlayer1 = PlayerMarker(root.Transform, "TargetPlayer1", "P1", new Vector2(0, -3.3f));
        positions.TargetPlayer2 = PlayerMarker(root.Transform, "TargetPlayer2", "P2", new Vector2(0, 3.3f));

        new GameObject("EffectCore", root.Transform).AddComponent<EffectCore>();
        new GameObject("ActionCore", root.Transform).AddComponent<ActionCore>();
        new GameObject("UICore", root.Transform).AddComponent<UICore>();
        new GameObject("VFXCore", root.Transform).AddComponent<VFXCore>();

        var gameObj = new GameObject("GameCorePlay", root.Transform);
        var game = gameObj.AddComponent<GameCorePlay>();
        var statusImages = new List<Sprite?>(new Sprite?[Enum.GetValues<Status.StatusType>().Length]);
        var attributeTemplate = new Template("Attribute", () => AttachNew<Attribute>("attribute"));
        var statusTemplate = new Template("Status", () => AttachNew<Status>("status"));
        var playerEffectTemplate = new Template("PlayerEffect", () => AttachNew<PlayerEffect>("playereffect"));
        game.PlayerTemplate = new Template("Player", () =>
        {
            var obj = new GameObject("player");
            var p = obj.AddComponent<Player>();
            p.PlayerEffectTemplate = playerEffectTemplate;
            settings?.ConfigurePlayer?.Invoke(p);
            return obj;
        });
        game.EffectTemplate = new Template("Effect", () => AttachNew<Effect>("effect"));
        game.CardTemplate = new Template("Card", () => BuildCard(attributeTemplate, statusTemplate, statusImages));
        settings?.ConfigureGame?.Invoke(game);
        PlayHud.Build(world);
    }

    private static GameObject AttachNew<T>(string name) where T : Component, new()
    {
        var obj = new GameObject(name);
        obj.AddComponent<T>();
        return obj;
    }

    private static void BuildCatalogue(World world, PlaySceneSettings? settings, Transform parent)
    {
        if (settings?.Records != null)
        {
            CardDataBaseCore.Create(settings.Records, settings.NotInDeckCardID ?? Array.Empty<string>(), parent);
            return;
        }
        var path = settings?.CataloguePath ?? CatalogueFile.ShippedPath(world.Resources.ContentRoot);
        var loaded = CatalogueFile.LoadShared(path, world.Log);
        CardDataBaseCore.Create(loaded.Records, settings?.NotInDeckCardID ?? loaded.NotInDeckCardID, parent);
    }

    /// <summary>Places a point of side 1's half of the board for either side (side 2 is side 1 turned about the centre).</summary>
    public static Vector2 ForSide(int side, Vector2 sideOnePoint) => side == 2 ? -sideOnePoint : sideOnePoint;

    private static Transform Anchor(Transform parent, string name, Vector2 position, float rotation)
    {
        var t = new GameObject(name, parent).Transform;
        t.Position = position;
        t.Rotation = rotation;
        return t;
    }

    private static PositionData BuildAnchors(Transform parent, int side)
    {
        var rot = side == 2 ? 180f : 0f;
        Transform A(string name, float x, float y) => Anchor(parent, "P" + side + name, ForSide(side, new Vector2(x, y)), rot);
        return new PositionData
        {
            posCamera = A("Camera", 0, 0),
            posDeck = A("Deck", 2.3f, -3.2f),
            posHand = A("Hand", 0, -4.2f),
            posMonster1 = A("Monster1", -2 * SlotSpacing, -0.95f),
            posMonster2 = A("Monster2", -SlotSpacing, -0.95f),
            posMonster3 = A("Monster3", 0, -0.95f),
            posMonster4 = A("Monster4", SlotSpacing, -0.95f),
            posMonster5 = A("Monster5", 2 * SlotSpacing, -0.95f),
            posSupport1 = A("Support1", -2 * SlotSpacing, -2.45f),
            posSupport2 = A("Support2", -SlotSpacing, -2.45f),
            posSupport3 = A("Support3", 0, -2.45f),
            posSupport4 = A("Support4", SlotSpacing, -2.45f),
            posSupport5 = A("Support5", 2 * SlotSpacing, -2.45f),
            posGraveyard = A("Graveyard", -2.3f, -3.2f),
            posCastVFX = A("CastVFX", 0, -3.2f),
        };
    }

    private static GameObject SelectionObject(Transform parent, string name, Vector2 position, float rotation, Vector2 size, string tag, string id)
    {
        var obj = new GameObject(name, parent) { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var r = obj.AddComponent<SpriteRenderer>();
        r.DrawWhenEmpty = true;
        r.Color = new Color(250, 210, 60, 90);
        r.Size = size;
        r.SortingOrder = -1;
        obj.AddComponent<BoxCollider2D>().Size = size;
        obj.AddComponent<FieldData>().ID = id;
        return obj;
    }

    private static FieldPosData Slot(Transform parent, int side, string name, int index, Transform anchor, string tag) => new()
    {
        slotIndex = index,
        targetSelectObject = SelectionObject(parent, "P" + side + name + "Select", anchor.Position, anchor.Rotation, CardSize, tag, name),
    };

    private static GameObject PlayerMarker(Transform parent, string name, string id, Vector2 position)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.DrawWhenEmpty = true;
        r.Color = new Color(220, 40, 40, 120);
        r.Size = new Vector2(2.2f, 0.9f);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(2.2f, 0.9f);
        obj.AddComponent<TargetPlayer>().ID = id;
        return obj;
    }

    private static GameObject BuildCard(Template attributeTemplate, Template statusTemplate, List<Sprite?> statusImages)
    {
        var obj = new GameObject("card");
        var image = obj.AddComponent<SpriteRenderer>();
        image.Size = CardSize;
        obj.AddComponent<BoxCollider2D>().Size = CardSize;
        var drag = obj.AddComponent<Touchable>();
        drag.DragEnabled = false;
        obj.AddComponent<CardData>();
        var card = obj.AddComponent<Card>();
        card.AttributeTemplate = attributeTemplate;
        card.StatusTemplate = statusTemplate;
        card.txtATK = Label(obj.Transform, "ATK", new Vector2(-0.35f, -0.55f));
        card.txtHP = Label(obj.Transform, "HP", new Vector2(0.35f, -0.55f));
        card.txtName = Label(obj.Transform, "Name", new Vector2(0, 0.55f));
        card.txtMana = Label(obj.Transform, "Mana", new Vector2(-0.35f, 0.55f));
        for (var i = 0; i < 4; i++)
        {
            var icon = new GameObject("status" + i, obj.Transform);
            icon.Transform.LocalPosition = new Vector2(-0.36f + 0.24f * i, -0.2f);
            var r = icon.AddComponent<SpriteRenderer>();
            r.Size = new Vector2(0.22f, 0.22f);
            r.SortingOrder = 1;
            r.Enabled = false;
            card.iconStatusList.Add(r);
        }
        card.imageStatusList = statusImages;
        return obj;
    }

    private static TextLabel Label(Transform parent, string name, Vector2 local)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = local;
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = 0.22f;
        label.Outline = true;
        label.SortingOrder = 2;
        label.Enabled = false;
        return label;
    }
}
