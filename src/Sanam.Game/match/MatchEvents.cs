using System.Numerics;

namespace Sanam.Game;

/// <summary>
/// What the rules tell whoever shows the match: the HUD, the visual effects, and anything that narrates a turn. The
/// rules raise these and never call the display; an unwatched match raises them to nobody. A handler must not change
/// the match (it runs inside the rules' step, and the board hash and the other device never see it).
/// </summary>
public sealed class MatchEvents
{
    /// <summary>Both players are made, with the device's own side first.</summary>
    public event Action<Player, Player>? PlayersSeated;

    public event Action<Player>? LifeChanged;

    /// <summary>The processed mana, the maximum or the mana set aside for casts on their way changed.</summary>
    public event Action<Player>? ManaChanged;

    public event Action<int, GameCorePlay.GamePhase>? PhaseChanged;

    /// <summary>A side's cast clock started, with its seconds.</summary>
    public event Action<Player, float>? CastClockStarted;

    public event Action<Player>? CastClockStopped;

    /// <summary>The number of cards in a side's hand changed.</summary>
    public event Action<Player>? HandChanged;

    /// <summary>A card changed zone: the card, the zone it left, the zone it is in now.</summary>
    public event Action<Card, string, string>? CardMoved;

    /// <summary>A monster or support card left the battlefield for the graveyard, from where it lay.</summary>
    public event Action<Card, Vector3>? CardLeftBoard;

    /// <summary>A card received an attribute or a status worth showing.</summary>
    public event Action<Card>? CardBuffed;

    /// <summary>An attacker's blow lands, at this point of the board.</summary>
    public event Action<Card, Vector3>? AttackShown;

    /// <summary>
    /// A spell's damage was dealt: the caster's side, the card hit (null when a player was hit) and the side of the player
    /// hit (0 when a card was).
    /// </summary>
    public event Action<int, Card?, int>? SpellHit;

    /// <summary>Damage was dealt to a card (the player side is 0) or to a player (the card is null), by this much.</summary>
    public event Action<Card?, int, int>? DamageDealt;

    /// <summary>A player was healed by this much.</summary>
    public event Action<Player, int>? Healed;

    /// <summary>A cast answered by a counter: the countered card, the counter card.</summary>
    public event Action<Card, Card>? Countered;

    /// <summary>The match ended on this device: the defeated side and this device's reward.</summary>
    public event Action<int, int>? MatchEnded;

    /// <summary>A card entered the battlefield (the debug list of cast cards shows it).</summary>
    public event Action<Card>? CardCast;

    /// <summary>
    /// An action is about to be carried out: the card it names as its source (null when it names none), its verb and its
    /// detail. What the action changes is raised between this and <see cref="ActionFinished"/>.
    /// </summary>
    public event Action<Card?, string, string>? ActionStarting;

    public event Action? ActionFinished;

    /// <summary>An attacker strikes the card that faces it, or the player behind when none does (null).</summary>
    public event Action<Card, Card?>? AttackStruck;

    /// <summary>A card's ability made a token (it enters its slot by an action of its own).</summary>
    public event Action<Card, Card>? TokenMade;

    internal void RaiseActionStarting(GameCorePlay g, ActionCore.Action a)
    {
        // The source is looked up only for someone who listens: an unwatched match pays nothing for it.
        if (ActionStarting is { } h) h(g.GetCardByID(a.cardID), a.action, a.actionDetail);
    }

    internal void RaiseActionFinished() => ActionFinished?.Invoke();
    internal void RaiseAttackStruck(Card attacker, Card? versus) => AttackStruck?.Invoke(attacker, versus);
    internal void RaiseTokenMade(Card source, Card token) => TokenMade?.Invoke(source, token);
    internal void RaisePlayersSeated(Player my, Player opponent) => PlayersSeated?.Invoke(my, opponent);
    internal void RaiseLifeChanged(Player p) => LifeChanged?.Invoke(p);
    internal void RaiseManaChanged(Player p) => ManaChanged?.Invoke(p);
    internal void RaisePhaseChanged(int turn, GameCorePlay.GamePhase phase) => PhaseChanged?.Invoke(turn, phase);
    internal void RaiseCastClockStarted(Player p, float seconds) => CastClockStarted?.Invoke(p, seconds);
    internal void RaiseCastClockStopped(Player p) => CastClockStopped?.Invoke(p);
    internal void RaiseHandChanged(Player p) => HandChanged?.Invoke(p);
    internal void RaiseCardMoved(Card c, string from, string to) => CardMoved?.Invoke(c, from, to);
    internal void RaiseCardLeftBoard(Card c, Vector3 at) => CardLeftBoard?.Invoke(c, at);
    internal void RaiseCardBuffed(Card c) => CardBuffed?.Invoke(c);
    internal void RaiseAttackShown(Card c, Vector3 at) => AttackShown?.Invoke(c, at);
    internal void RaiseSpellHit(int casterSide, Card? card, int playerSide) => SpellHit?.Invoke(casterSide, card, playerSide);
    internal void RaiseDamageDealt(Card? card, int playerSide, int amount) => DamageDealt?.Invoke(card, playerSide, amount);
    internal void RaiseHealed(Player p, int amount) => Healed?.Invoke(p, amount);
    internal void RaiseCountered(Card countered, Card counter) => Countered?.Invoke(countered, counter);
    internal void RaiseMatchEnded(int defeatedSide, int reward) => MatchEnded?.Invoke(defeatedSide, reward);
    internal void RaiseCardCast(Card c) => CardCast?.Invoke(c);
}
