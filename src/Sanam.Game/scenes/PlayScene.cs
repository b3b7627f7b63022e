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

    /// <summary>
    /// Build what a player sees and touches: the table, the card pictures and labels, the HUD and its pop-ups, the visual
    /// effects. Off, the scene holds only what the rules read (anchors, slots, controllers, cards with their effects), so
    /// an unwatched match (the simulator, a benchmark) costs what its rules cost and plays exactly as a watched one.
    /// </summary>
    public bool Presentation { get; set; } = true;
}

/// <summary>
/// The match scene "play": the catalogue store, the board anchors of both sides, the field slots with their selection
/// objects, the player markers, the controllers and the templates of players, cards, effects, attributes, statuses and
/// visual effects, over a drawn table.
/// </summary>
/// <remarks>
/// The board is laid out for a 9:16 portrait screen seen through a camera of half-height 10 (64 canvas pixels a unit).
/// Side 1's half lies below the centre line; every anchor of side 2 is side 1's turned half a circle about the centre,
/// and each device's camera sits at its own side's camera anchor, so the device's own side is always at the bottom.
/// Canvas rows of the device's view (720×1280, y down): the opponent's hand peeks out under the top bar (y 6–174),
/// their piles and the space a player marker uses (168–282), their support row (310–438), their monster row
/// (444–612), the centre line (622), my monster row (632–800), my support row (806–934), my hand with my piles
/// (942–1110). The top 112 and the bottom 170 pixels are the HUD's.
/// </remarks>
public static class PlayScene
{
    public const string Name = "play";

    /// <summary>Half the visible height in world units on a 9:16 screen.</summary>
    public const float CameraSize = 10f;

    /// <summary>Distance between neighbouring slots of a row.</summary>
    public const float SlotSpacing = 2f;

    /// <summary>A card on a monster slot, at the picture's 5:7 (120×168 canvas pixels).</summary>
    public static readonly Vector2 CardSize = new(1.875f, 2.625f);

    public static Vector2 SupportSize => CardSize * CardView.SupportScale;
    public static Vector2 PileSize => CardSize * CardView.PileScale;

    /// <summary>Row heights of side 1 (side 2 mirrors them).</summary>
    public const float MonsterRowY = -1.46875f;
    public const float SupportRowY = -3.875f;
    public const float HandRowY = -6.3125f;

    /// <summary>Where the piles lie, beside the hand.</summary>
    public const float PileX = 5f;

    /// <summary>Side 1's camera sits a little below the centre line, which puts the board between the two HUD bars.</summary>
    public const float CameraY = -0.28125f;

    /// <summary>Spacing unit of the hand layout: five cards in hand nearly touch, more overlap.</summary>
    public const float HandSpacing = 1.72f;

    /// <summary>The share of a slot's width that takes a dropped card, so a card dropped a little off still lands in one slot.</summary>
    public const float DropAreaWidth = 0.5f;

    /// <summary>The player markers lie over the middle of each side's hand row.</summary>
    public static readonly Vector2 PlayerMarkerPosition = new(0, HandRowY + 0.25f);
    public static readonly Vector2 PlayerMarkerSize = new(4f, 1.25f);


    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var settings = world.GetService<PlaySceneSettings>();
        var root = new GameObject("Play");

        var presentation = settings?.Presentation ?? true;
        if (presentation)
        {
            var camObj = new GameObject("Main Camera", root.Transform) { Tag = "MainCamera" };
            var cam = camObj.AddComponent<Camera>();
            cam.OrthographicSize = CameraSize;
            cam.Aspect = world.Screen.Aspect;
            cam.Background = BoardLook.FeltColour;
            cam.Transform.Position = new Vector2(0, CameraY);
            cam.MakeMain();
            var fit = camObj.AddComponent<CameraRatio>();
            fit.Size0 = fit.Size1 = fit.Size2 = fit.Size3 = CameraSize;
            // Narrower than 9:16 the board's width is what must fit.
            fit.Size4 = CameraSize * fit.Ratio169 / fit.Ratio1959;
        }

        BuildCatalogue(world, settings, root.Transform);
        if (presentation) BoardLook.BuildTable(root.Transform);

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
                monsters.Add(Slot(root.Transform, side, "Monster" + n, n, data.GetPosition("Monster" + n)!, CardSize, "MonsterPos", presentation));
                supports.Add(Slot(root.Transform, side, "Support" + n, n, data.GetPosition("Support" + n)!, SupportSize, "SupportPos", presentation));
            }
        }
        var spellArea = new Vector2(SlotSpacing * 5f, -MonsterRowY * 2f + CardSize.Y);
        target.targetSpell = presentation ? BoardLook.SpellArea(root.Transform, spellArea) : BareTarget<FieldData>(root.Transform, "SpellArea", "SpellPos", "Spell");
        if (presentation) target.SelectTargetImageTemplate = BoardLook.SelectTargetImageTemplate();

        new GameObject("EffectCore", root.Transform).AddComponent<EffectCore>();
        new GameObject("ActionCore", root.Transform).AddComponent<ActionCore>();
        UICore? ui = null;
        VFXCore? vfx = null;
        if (presentation)
        {
            ui = new GameObject("UICore", root.Transform).AddComponent<UICore>();
            vfx = new GameObject("VFXCore", root.Transform).AddComponent<VFXCore>();
            VFXCore.FillTemplates(vfx);

            var board = new GameObject("BoardView", root.Transform).AddComponent<BoardView>();
            new GameObject("HandHover", root.Transform).AddComponent<HandHover>();
            new GameObject("ShownCastAside", root.Transform).AddComponent<ShownCastAside>();
            for (var side = 1; side <= 2; side++)
            {
                var data = side == 1 ? positions.player1PositionData : positions.player2PositionData;
                board.SetDeckCount(side, BoardLook.PileCount(root.Transform, "P" + side + "DeckCount", data.posDeck!.Position));
            }
            board.faceViewer.Add(target.targetSpell.Transform);
            positions.TargetPlayer1 = BoardLook.PlayerMarker(root.Transform, "TargetPlayer1", "P1", ForSide(1, PlayerMarkerPosition), PlayerMarkerSize, board);
            positions.TargetPlayer2 = BoardLook.PlayerMarker(root.Transform, "TargetPlayer2", "P2", ForSide(2, PlayerMarkerPosition), PlayerMarkerSize, board);
        }
        else
        {
            positions.TargetPlayer1 = BareTarget<TargetPlayer>(root.Transform, "TargetPlayer1", "Untagged", "P1");
            positions.TargetPlayer2 = BareTarget<TargetPlayer>(root.Transform, "TargetPlayer2", "Untagged", "P2");
        }

        var gameObj = new GameObject("GameCorePlay", root.Transform);
        var game = gameObj.AddComponent<GameCorePlay>();
        game.Presentation = presentation;
        MatchPresentation.Bind(game.Events, game, ui, vfx);
        var statusImages = presentation ? StatusIcons.Load(world.Resources) : null;
        var attributeTemplate = new Template("Attribute", () => AttachNew<Attribute>("attribute"));
        var statusTemplate = new Template("Status", () => AttachNew<Status>("status"));
        var playerEffectTemplate = new Template("PlayerEffect", () => AttachNew<PlayerEffect>("playereffect"));
        game.PlayerTemplate = new Template("Player", () =>
        {
            var obj = new GameObject("player");
            var p = obj.AddComponent<Player>();
            p.PlayerEffectTemplate = playerEffectTemplate;
            p.cardSize = HandSpacing;
            settings?.ConfigurePlayer?.Invoke(p);
            return obj;
        });
        game.CardTemplate = statusImages != null
            ? new Template("Card", () => BuildCard(attributeTemplate, statusTemplate, statusImages))
            : new Template("Card", () => BuildBareCard(attributeTemplate, statusTemplate));
        settings?.ConfigureGame?.Invoke(game);
        ReplayRecorder.AddTo(world, root.Transform, game);
        if (!presentation) return;
        PlayHud.Build(world);
        PopUpManager.AddTo(world);
        // The unattended AI-against-AI loop has nobody to close an advertisement, so its matches end without one.
        var unattended = OnlineMatchBridge.Client == null && PlayerPrefs.GetInt("PlayMode", 0) == (int)GameCorePlay.PlayerMode.AI_AI;
        if (!unattended) game.interstitialADS ??= new GameObject("InterstitialADS", root.Transform).AddComponent<InterstitialADS>();
    }

    /// <summary>A target the rules name (a slot, the spell area, a player) without anything drawn or touched.</summary>
    private static GameObject BareTarget<T>(Transform parent, string name, string tag, string id) where T : Component, new()
    {
        var obj = new GameObject(name, parent) { Tag = tag };
        var c = obj.AddComponent<T>();
        if (c is FieldData f) f.ID = id;
        else if (c is TargetPlayer p) p.ID = id;
        return obj;
    }

    /// <summary>A card of an unwatched match: its rules and nothing else.</summary>
    private static GameObject BuildBareCard(Template attributeTemplate, Template statusTemplate)
    {
        var obj = new GameObject("card");
        obj.AddComponent<CardData>();
        var card = obj.AddComponent<Card>();
        card.AttributeTemplate = attributeTemplate;
        card.StatusTemplate = statusTemplate;
        return obj;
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

    /// <summary>Side 1's anchor points by name; side 2's are these turned half a circle.</summary>
    public static Vector2 SideOneAnchor(string name) => name switch
    {
        "Camera" => new Vector2(0, CameraY),
        "Deck" => new Vector2(PileX, HandRowY),
        "Hand" => new Vector2(0, HandRowY),
        "Graveyard" => new Vector2(-PileX, HandRowY),
        // Spell projectiles start where the spell is shown: the anchor is moved by the camera's height once the
        // device's side is known.
        "CastVFX" => new Vector2(0, -CameraY),
        _ when name.StartsWith("Monster", StringComparison.Ordinal) => new Vector2(SlotX(name), MonsterRowY),
        _ when name.StartsWith("Support", StringComparison.Ordinal) => new Vector2(SlotX(name), SupportRowY),
        _ => Vector2.Zero,
    };

    // Slot 1 is on the left of its owner, so monster slot n faces slot 6 − n straight across the centre line.
    private static float SlotX(string name) => (name[^1] - '3') * SlotSpacing;

    private static PositionData BuildAnchors(Transform parent, int side)
    {
        var rot = side == 2 ? 180f : 0f;
        Transform A(string name) => Anchor(parent, "P" + side + name, ForSide(side, SideOneAnchor(name)), rot);
        return new PositionData
        {
            posCamera = A("Camera"),
            posDeck = A("Deck"),
            posHand = A("Hand"),
            posMonster1 = A("Monster1"),
            posMonster2 = A("Monster2"),
            posMonster3 = A("Monster3"),
            posMonster4 = A("Monster4"),
            posMonster5 = A("Monster5"),
            posSupport1 = A("Support1"),
            posSupport2 = A("Support2"),
            posSupport3 = A("Support3"),
            posSupport4 = A("Support4"),
            posSupport5 = A("Support5"),
            posGraveyard = A("Graveyard"),
            posCastVFX = A("CastVFX"),
        };
    }

    private static FieldPosData Slot(Transform parent, int side, string name, int index, Transform anchor, Vector2 size, string tag, bool presentation)
    {
        if (!presentation)
        {
            var bare = BareTarget<FieldData>(parent, "P" + side + name + "Select", tag, name);
            bare.Transform.Position = anchor.Position;
            bare.Transform.Rotation = anchor.Rotation;
            return new FieldPosData { slotIndex = index, targetSelectObject = bare };
        }
        BoardLook.SlotMark(parent, anchor.Position, size);
        return new FieldPosData
        {
            slotIndex = index,
            targetSelectObject = BoardLook.SlotSelection(parent, "P" + side + name + "Select", anchor, size, tag, name),
        };
    }

    private static GameObject BuildCard(Template attributeTemplate, Template statusTemplate, List<Sprite?> statusImages)
    {
        var obj = new GameObject("card");
        var image = obj.AddComponent<SpriteRenderer>();
        image.Size = CardSize;
        // A card without its picture still shows as a plain card.
        image.DrawWhenEmpty = true;
        image.CornerRadius = 0.06f;
        obj.AddComponent<BoxCollider2D>().Size = CardSize;
        var drag = obj.AddComponent<Touchable>();
        drag.DragEnabled = false;
        obj.AddComponent<CardData>();
        var card = obj.AddComponent<Card>();
        card.AttributeTemplate = attributeTemplate;
        card.StatusTemplate = statusTemplate;
        var view = obj.AddComponent<CardView>();
        view.card = card;
        card.view = view;
        view.shadow = BoardLook.CardShadow(obj.Transform, CardSize);
        view.glow = BoardLook.CardGlow(obj.Transform, CardSize);

        var cost = CardFaceLayout.ToWorld(CardFaceLayout.Cost, CardSize);
        var name = CardFaceLayout.ToWorld(CardFaceLayout.NameBand, CardSize);
        var attack = CardFaceLayout.ToWorld(CardFaceLayout.Attack, CardSize);
        var life = CardFaceLayout.ToWorld(CardFaceLayout.Life, CardSize);
        const float costFont = 0.34f, nameFont = 0.22f, statFont = 0.36f;

        view.printedCost = Label(view, obj.Transform, "PrintedCost", cost, costFont, Color.White);
        view.printedName = Label(view, obj.Transform, "PrintedName", name, nameFont, Color.White);
        view.printedATK = Label(view, obj.Transform, "PrintedATK", attack, statFont, CardView.AttackColour);
        view.printedHP = Label(view, obj.Transform, "PrintedHP", life, statFont, CardView.LifeColour);

        card.txtATK = Label(view, obj.Transform, "ATK", attack, statFont, CardView.AttackColour);
        card.txtHP = Label(view, obj.Transform, "HP", life, statFont, CardView.LifeColour);
        card.txtMana = Label(view, obj.Transform, "Mana", cost, costFont, Color.White);
        // The rules' name label is a debug aid: it floats above the card, clear of the printed name.
        card.txtName = Label(view, obj.Transform, "Name", new Vector2(0, CardSize.Y / 2f + 0.2f), nameFont, new Color(255, 240, 160));
        foreach (var l in new[] { card.txtATK, card.txtHP, card.txtMana, card.txtName, view.printedCost, view.printedName, view.printedATK, view.printedHP })
            l.Enabled = false;

        // Icon places in a row along the foot of the picture's art, above the name band.
        var iconSize = CardSize.X * 0.24f;
        var iconY = CardFaceLayout.ToWorld(new Vector2(0.5f, 0.53f), CardSize).Y;
        for (var i = 0; i < 4; i++)
        {
            var icon = new GameObject("status" + i, obj.Transform);
            icon.Transform.LocalPosition = new Vector2((i - 1.5f) * iconSize * 1.04f, iconY);
            var r = icon.AddComponent<SpriteRenderer>();
            r.Size = new Vector2(iconSize, iconSize);
            r.Enabled = false;
            card.iconStatusList.Add(r);
            view.overlays.Add(r);
        }
        card.imageStatusList = statusImages;
        return obj;
    }

    private static TextLabel Label(CardView view, Transform parent, string name, Vector2 local, float fontSize, Color colour)
    {
        var label = Board.Label(name, parent, local, fontSize, colour);
        view.overlays.Add(label);
        return label;
    }
}
