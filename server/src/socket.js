// @ts-check
// One handler per client event. Each checks its payload's shape first; a handler that refuses returns the reason
// (logged, counted), and any throw is caught here, so a hostile event is dropped and the server goes on.
// A handler may wait for the database. One socket's events are still handled one at a time in arrival order: an event
// that comes while an earlier one of the same socket waits is held until that one is done (see `Serial`), so a
// socket's actions can never overtake its own earlier events, and what one socket sent is emitted in the order it came.
import { send } from './emit.js';
import { log } from './log.js';
import { tokenProblem } from './identity.js';
import { deckable, deckProblem } from './catalogue.js';
import { KeyedBuckets } from './ratelimit.js';
import { Session } from './session.js';
import { isInt32, isObject } from './relay.js';

const RATE_CLASS = { gameaction: 'gameaction', playerdoneeffect: 'effect', requestnumbereffect: 'effect', statehash: 'statehash' };
/** A match's own events: when the match runs on another process they go there. */
const MATCH_EVENTS = new Set(['playerready', 'gameaction', 'requestnumbereffect', 'playerdoneeffect', 'statehash', 'gameend']);
/** Events a socket may send before it is bound to an account. */
const UNBOUND_OK = new Set(['version', 'getplayerdata', 'getreplay']);

/** "a:b;c:d" from a map of counts. @param {Map<string|number, string|number>} m */
const encodePairs = (m) => [...m].map(([k, v]) => `${k}:${v}`).join(';');

/** A deck ID as the client sends it (a decimal string), or null. @param {unknown} v */
function deckId(v) {
  if (typeof v === 'string' && /^[0-9]{1,10}$/.test(v)) return Number(v);
  if (Number.isInteger(v) && /** @type {number} */ (v) >= 0) return /** @type {number} */ (v);
  return null;
}

/** @param {unknown} v @param {number} max */
const shortString = (v, max) => typeof v === 'string' && v.length > 0 && v.length <= max;

/**
 * @param {import('socket.io').Server} io
 * @param {{ storage: import('./storage.js').Storage, economy: import('./economy.js').Economy, relay: import('./relay.js').Relay,
 *   matchmaking: import('./matchmaking.js').Matchmaking, catalogue: import('./catalogue.js').Catalogue,
 *   stats: import('./stats.js').Stats, s: Record<string, any>, replays: import('./replays.js').Replays,
 *   cluster?: import('./cluster.js').Cluster|null }} ctx
 */
export function attachSockets(io, ctx) {
  const { storage, economy, relay, matchmaking, catalogue, stats, s, replays } = ctx;
  const cluster = ctx.cluster ?? null;
  /** @type {Map<number, Session>} account -> the one socket bound to it */
  const bound = new Map();
  const accountCreation = new KeyedBuckets(s.account_create_per_min / 60, s.account_create_burst);

  /** @param {Session} x */
  const money = async (x) => {
    const a = x.pid !== null ? await storage.account(x.pid) : undefined;
    if (a) send(x, 'money', { gold: a.gold, diamond: a.diamond });
  };
  relay.sendMoney = money;

  /** @param {Session} x */
  const playerData = async (x) => {
    const a = await storage.account(/** @type {number} */ (x.pid));
    if (!a) return;
    send(x, 'getplayerdata', { player_id: a.player_id, name: a.name, usedeck_id: a.usedeck_id, gold: a.gold, diamond: a.diamond });
  };

  /** The deck in use, expanded to one entry per copy, or why it cannot be played. @param {number} pid */
  const deckInUse = async (pid) => {
    const a = /** @type {import('./storage.js').Account} */ (await storage.account(pid));
    if (!(await storage.ownedDeck(pid, a.usedeck_id))) return { error: 'no deck in use' };
    const cards = await storage.deckCards(a.usedeck_id);
    const problem = deckProblem(catalogue, cards, await storage.collection(pid));
    if (problem) return { error: problem };
    return { cards: [...cards].flatMap(([id, n]) => Array(n).fill(id)) };
  };

  /** @type {Record<string, (x: Session, p: any) => string|null|void|Promise<string|null|void>>} */
  const handlers = {
    // Answered even before sign-in (with a refusal), so a client is told why instead of waiting.
    getreplay(x, p) {
      return replays.handout(x, p);
    },

    version(x) {
      send(x, 'version', { version: s.version });
    },

    async getplayerdata(x, p) {
      if (!isObject(p) || !shortString(p.playerref_id, 128)) return 'bad playerref_id';
      const type = p.playerref_id_type === undefined ? 1 : p.playerref_id_type;
      if (type !== 1 && type !== 2) return 'bad playerref_id_type';
      const id = /** @type {string} */ (p.playerref_id);
      if (p.playerref_token !== undefined || !s.dev) {
        const problem = tokenProblem(s.token_key, p.playerref_token, id, type);
        if (problem) return `login refused: ${problem}`;
      }
      let account = await storage.findAccount(type, id);
      if (account && account.player_id === x.pid) { await playerData(x); return null; }
      if (x.queued || x.match) return 'login refused: socket is queued or in a match';
      if (!account) {
        if (!accountCreation.take(x.socket.handshake.address)) return 'login refused: account creation rate';
        account = await storage.createAccount({ type, externalId: id, starter: economy.starter(), gold: s.starter_gold,
          diamond: s.starter_diamond, slots: s.deck_slots, now: Date.now() });
        stats.bookings++;
        log('info', 'account created', { player: account.player_id, type });
      }
      if (x.pid !== null && bound.get(x.pid) === x) bound.delete(x.pid);
      const older = bound.get(account.player_id);
      if (older && older !== x) {
        log('info', 'older socket replaced', { player: account.player_id, socket: older.id });
        bound.delete(account.player_id);
        older.socket.disconnect(true);
      }
      relay.spectate.leave(x);
      x.pid = account.player_id;
      x.boundAt = Date.now();
      bound.set(x.pid, x);
      log('info', 'login', { player: x.pid, type, socket: x.id });
      await playerData(x);
      if (cluster) await cluster.login(x);
      else relay.resume.announce(x);
      return null;
    },

    async getdeckcard(x, p) {
      if (!isObject(p) || (p.mode !== 1 && p.mode !== 2)) return 'bad mode';
      const id = deckId(p.deck_id);
      if (id === null || !(await storage.ownedDeck(/** @type {number} */ (x.pid), id))) return 'deck not owned';
      send(x, 'getdeckcard', { deckcard: encodePairs(await storage.deckCards(id)), mode: p.mode });
      return null;
    },

    async getalldeck(x) {
      const decks = await storage.decks(/** @type {number} */ (x.pid));
      send(x, 'getalldeck', { alldeck: encodePairs(new Map(decks.map((d) => [d.deck_id, d.name]))) });
    },

    async getallcard(x) {
      send(x, 'getallcard', { allcard: encodePairs(await storage.collection(/** @type {number} */ (x.pid))) });
    },

    async addcardtodeck(x, p) {
      if (!isObject(p)) return 'bad payload';
      const id = deckId(p.deck_id);
      if (id === null) return 'bad deck_id';
      if (typeof p.cardref_id !== 'string' || !deckable(catalogue, p.cardref_id)) return 'card may not be in a deck';
      const problem = await storage.addCardToDeck(/** @type {number} */ (x.pid), id, p.cardref_id, s.deck_max_cards, Date.now());
      return problem;
    },

    removecardfromdeck(x, p) {
      if (!isObject(p)) return 'bad payload';
      const id = deckId(p.deck_id);
      if (id === null || typeof p.cardref_id !== 'string' || p.cardref_id.length > 64) return 'bad payload';
      return storage.removeCardFromDeck(/** @type {number} */ (x.pid), id, p.cardref_id, Date.now());
    },

    // A whole deck in one event (a deck code pasted in the editor): one edit, checked as the single-copy ones are.
    setdeckcard(x, p) {
      if (!isObject(p) || typeof p.deckcard !== 'string' || p.deckcard.length > 4096) return 'bad payload';
      const id = deckId(p.deck_id);
      if (id === null) return 'bad deck_id';
      /** @type {Map<string, number>} */
      const cards = new Map();
      for (const entry of p.deckcard.split(';')) {
        if (entry === '') continue;
        const m = /^([^:;"]{1,64}):([1-9][0-9]{0,3})$/.exec(entry);
        if (!m || cards.has(m[1])) return 'bad deckcard';
        if (!deckable(catalogue, m[1])) return 'card may not be in a deck';
        cards.set(m[1], Number(m[2]));
      }
      return storage.setDeckCards(/** @type {number} */ (x.pid), id, cards, s.deck_max_cards, Date.now());
    },

    async usedeck(x, p) {
      const pid = /** @type {number} */ (x.pid);
      const id = isObject(p) ? deckId(p.deck_id) : null;
      let problem = id === null || !(await storage.ownedDeck(pid, id)) ? 'deck not owned' : null;
      if (!problem && id !== null) problem = deckProblem(catalogue, await storage.deckCards(id), await storage.collection(pid));
      if (!problem && id !== null) await storage.setUseDeck(pid, id, Date.now());
      await playerData(x);
      return problem ? `usedeck refused: ${problem}` : null;
    },

    async matching(x, p) {
      if (x.queued) return null;
      if (x.match) return 'already in a match';
      if (cluster ? (await cluster.running(x.pid)) !== null : relay.resume.running(x.pid)) { send(x, 'cancelmatching'); return 'matching refused: a running match to resume'; }
      /** @type {string[]|undefined} */
      let cards;
      if (s.dev && isObject(p) && typeof p.deck === 'string' && p.deck.length <= 4096) {
        const ids = p.deck.split(':').filter((c) => c !== '');
        if (ids.length > 0 && ids.length <= 200 && ids.every((c) => catalogue.refIds.has(c))) cards = ids;
      }
      if (!cards) {
        const d = await deckInUse(/** @type {number} */ (x.pid));
        if ('error' in d) { send(x, 'cancelmatching'); return `matching refused: ${d.error}`; }
        cards = d.cards;
      }
      x.deck = cards;
      relay.spectate.leave(x);
      await queueUp(x);
      return null;
    },

    cancelmatching(x) {
      if (x.queued) { if (cluster) cluster.dequeue(x); else matchmaking.remove(x); return null; }
      if (cluster?.forwarded(x, 'cancelmatching', undefined)) return null;
      if (x.match?.state === 'paired') { relay.cancel(x); return null; }
      return 'nothing to cancel';
    },

    playerready(x) {
      return relay.ready(x);
    },

    gameaction(x, p) {
      return relay.action(x, p);
    },

    requestnumbereffect(x, p) {
      return relay.requestEffect(x, p);
    },

    playerdoneeffect(x, p) {
      return relay.doneEffect(x, p);
    },

    livematches(x) {
      return cluster ? cluster.list(x) : relay.spectate.list(x);
    },

    spectate(x, p) {
      return cluster ? cluster.watch(x, p) : relay.spectate.watch(x, p);
    },

    unspectate(x) {
      return relay.spectate.leave(x);
    },

    resume(x, p) {
      relay.spectate.leave(x);
      return cluster ? cluster.resume(x, p) : relay.resume.resumeAfterOld(x, p);
    },

    statehash(x, p) {
      return relay.stateHash(x, p);
    },

    gameend(x, p) {
      return relay.gameEnd(x, p);
    },

    async gameend_ai(x, p) {
      if (x.match) return 'in an online match';
      if (!isObject(p) || (p.playerside !== 1 && p.playerside !== 2) || (p.side !== 1 && p.side !== 2) || p.type !== 2) return 'bad payload';
      const why = await economy.aiResult(/** @type {number} */ (x.pid), p.side !== p.playerside, x.boundAt);
      if (why) return `AI reward refused: ${why}`;
      stats.bookings++;
      log('info', 'booking', { player: x.pid, kind: 'match_ai', won: p.side !== p.playerside });
      await money(x);
      return null;
    },

    async opencard(x, p) {
      if (!isObject(p) || !isInt32(p.moneytype)) { await money(x); return 'bad moneytype'; }
      const r = await economy.openPack(/** @type {number} */ (x.pid), /** @type {number} */ (p.moneytype));
      if (!r.ok) { await money(x); return `pack refused: ${r.reason}`; }
      stats.bookings++;
      log('info', 'booking', { player: x.pid, kind: 'pack', moneytype: p.moneytype });
      send(x, 'opencard', { newcardlist: r.cards.join(':') });
      await money(x);
      return null;
    },

    async buydiamond(x, p) {
      if (!isObject(p) || !shortString(p.product_id, 64) || !shortString(p.transaction_id, 512)) return 'bad payload';
      const pid = /** @type {number} */ (x.pid);
      const answer = { product_id: p.product_id, transaction_id: p.transaction_id };
      if (p.product_id === 'RewardVideo') {
        const why = await economy.rewardVideo(pid);
        if (why) return `reward video refused: ${why}`;
        stats.bookings++;
        log('info', 'booking', { player: pid, kind: 'reward_video' });
      } else {
        const r = await economy.buyDiamond(pid, p.product_id, p.transaction_id);
        if (r.status === 'refused') return `purchase refused: ${r.reason} (product ${p.product_id})`;
        if (r.status === 'credited') stats.bookings++;
        log('info', r.status === 'credited' ? 'booking' : 'purchase replay', { player: pid, kind: 'purchase', product: p.product_id });
      }
      send(x, 'buydiamond', answer);
      await money(x);
      return null;
    },
  };

  /** Into the queue with its deck; paired at once when another player waits. @param {Session} x */
  const queueUp = async (x) => {
    const other = cluster ? await cluster.enqueue(x) : matchmaking.enqueue(x);
    if (other) await relay.pair(/** @type {Session} */ (other), x, /** @type {string[]} */ (other.deck), /** @type {string[]} */ (x.deck));
  };
  if (cluster) cluster.requeue = (x) => queueUp(x).catch((e) => log('error', 'queueing again failed', { error: String(e?.stack ?? e) }));

  io.on('connection', (socket) => {
    if (io.engine.clientsCount > s.max_connections) { socket.disconnect(true); return; }
    const x = new Session(socket, s);
    cluster?.local.set(x.id, x);
    /** @param {string} event @param {string} reason */
    const refuse = (event, reason) => {
      stats.refusals++;
      if (x.logBucket.take()) log('info', 'refused', { event, reason, player: x.pid, socket: x.id });
    };
    socket.onAny((event, ...args) => {
      if (typeof event !== 'string' || !Object.hasOwn(handlers, event)) {
        stats.dropped++;
        if (x.logBucket.take()) log('info', 'dropped', { event: String(event).slice(0, 40), reason: 'unknown event', socket: x.id });
        return;
      }
      const bucket = x.buckets[/** @type {keyof Session['buckets']} */ (/** @type {any} */ (RATE_CLASS)[event] ?? 'other')];
      if (!bucket.take()) {
        stats.dropped++;
        if (x.logBucket.take()) log('info', 'dropped', { event, reason: 'rate limit', player: x.pid, socket: x.id });
        return;
      }
      x.serial.push(() => {
        // Sign-in is checked when the event's turn comes, after the socket's earlier login has finished.
        if (x.pid === null && !UNBOUND_OK.has(event)) { refuse(event, 'not logged in'); return; }
        if (cluster && MATCH_EVENTS.has(event) && cluster.forwarded(x, event, args[0])) return;
        /** @param {unknown} e */
        const failed = (e) => {
          stats.dropped++;
          log('error', 'handler failed', { event, player: x.pid, error: String(/** @type {any} */ (e)?.stack ?? e) });
        };
        /** @param {unknown} why */
        const done = (why) => { if (typeof why === 'string') refuse(event, why); };
        try {
          const why = handlers[event](x, args[0]);
          if (why instanceof Promise) return why.then(done, failed);
          done(why);
        } catch (e) {
          failed(e);
        }
      });
    });
    socket.on('disconnect', () => {
      x.connected = false;
      // Behind the socket's events still being handled, so a match being made or ended for it is there to leave.
      x.serial.push(() => {
        try {
          if (cluster) { if (x.queued) cluster.dequeue(x); } else matchmaking.remove(x);
          if (!cluster?.gone(x)) relay.gone(x);
          relay.spectate.leave(x);
          if (x.pid !== null && bound.get(x.pid) === x) bound.delete(x.pid);
          cluster?.logout(x);
          cluster?.local.delete(x.id);
        } catch (e) {
          log('error', 'disconnect failed', { error: String(/** @type {any} */ (e)?.stack ?? e) });
        }
      });
    });
  });

  return { bound };
}
