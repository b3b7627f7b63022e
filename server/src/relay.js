// @ts-check
// Live matches: start once both are ready, relay every action to both in arrival order, pass effect counts to the
// other side, compare board hashes, end on a self-reported defeat or a forfeit (gone or idle), pay the result.
// Ordering: the socket layer hands one socket's events over one at a time, each after the previous one has finished
// (its database writes included), so what one socket sent is handled, and emitted, in the order it came. A relayed
// action itself touches no database and is emitted at once. A match's own rows are written through one chain per
// match (`write`), so its start, desync, end and hashes reach the database in the order they happened, whichever
// connection of a pool each one takes.
import { send } from './emit.js';
import { log } from './log.js';
import { shuffle } from './economy.js';
import { Resume } from './resume.js';
import { Spectate } from './spectate.js';

export const VERBS = new Set(['ChangeZone', 'Mana', 'AddMana', 'AddMaxMana', 'DealDamage', 'HealPlayer', 'AddAttribute',
  'EqualAttribute', 'AddStatus', 'Attack', 'CreateMonster', 'CallEffect', 'TurnAndPhase']);
const KEYS = ['playerSide', 'cardID', 'effectID', 'action', 'actionDetail', 'actionMagnitueList', 'targetIDList'];
const NEXT_PHASE = { Start: 'Mana', Mana: 'Cast', Cast: 'Battle', Battle: 'End', End: 'Start' };
const HASH_WINDOW = 4096;
/** Recent action texts kept per match, so a reported desync can name its action without a database read. */
export const RECENT = 64;

/** @typedef {import('./session.js').Session} Session */

/** @param {unknown} v */
export const isInt32 = (v) => Number.isInteger(v) && /** @type {number} */ (v) >= -2147483648 && /** @type {number} */ (v) <= 2147483647;
/** @param {unknown} v @returns {v is Record<string, unknown>} */
export const isObject = (v) => typeof v === 'object' && v !== null && !Array.isArray(v);

/**
 * The action with exactly its seven keys in declaration order, or the reason it is refused.
 * @param {unknown} raw
 * @returns {{action: Record<string, any>} | {error: string}}
 */
export function normaliseAction(raw) {
  if (typeof raw === 'string') {
    if (raw.length > 8192) return { error: 'action text too long' };
    try { raw = JSON.parse(raw); } catch { return { error: 'action text is not JSON' }; }
  }
  if (!isObject(raw)) return { error: 'action is not an object' };
  const keys = Object.keys(raw);
  if (keys.length !== KEYS.length || !KEYS.every((k) => Object.hasOwn(raw, k))) return { error: 'action keys differ' };
  const a = /** @type {Record<string, any>} */ (raw);
  if (!isInt32(a.playerSide)) return { error: 'playerSide is not an integer' };
  for (const k of ['cardID', 'effectID', 'action', 'actionDetail']) {
    if (typeof a[k] !== 'string') return { error: `${k} is not a string` };
    if (a[k].length > 64) return { error: `${k} too long` };
  }
  if (!VERBS.has(a.action)) return { error: 'unknown verb' };
  const nums = a.actionMagnitueList;
  if (!Array.isArray(nums) || nums.length > 32 || !nums.every(isInt32)) return { error: 'bad actionMagnitueList' };
  const targets = a.targetIDList;
  if (!Array.isArray(targets) || targets.length > 32 || !targets.every((t) => typeof t === 'string' && t.length <= 64)) return { error: 'bad targetIDList' };
  return {
    action: {
      playerSide: a.playerSide, cardID: a.cardID, effectID: a.effectID, action: a.action, actionDetail: a.actionDetail,
      actionMagnitueList: [...nums], targetIDList: [...targets],
    },
  };
}

/**
 * Moves the match's turn and phase on by a relayed action (only "TurnAndPhase" moves them).
 * @param {{turn: number, phase: string, turns: number}} m @param {Record<string, any>} a
 */
export function advance(m, a) {
  if (a.action !== 'TurnAndPhase') return;
  if (m.turns === 0) m.turns = 1;
  if (a.actionDetail === 'Start') m.turns++;
  m.turn = Number(a.targetIDList[0]);
  m.phase = a.actionDetail;
}

export class Match {
  /**
   * @param {number} id @param {Session} s1 side 1 @param {Session} s2 side 2 @param {string} deck1 @param {string} deck2
   */
  constructor(id, s1, s2, deck1, deck2) {
    this.id = id;
    /** @type {[Session, Session]} */
    this.sessions = [s1, s2];
    this.room = `match:${id}`;
    this.pids = [/** @type {number} */ (s1.pid), /** @type {number} */ (s2.pid)];
    this.deck1 = deck1;
    this.deck2 = deck2;
    /** @type {'paired'|'started'|'ended'|'cancelled'} */
    this.state = 'paired';
    this.ready = [false, false];
    this.pairedAt = Date.now();
    this.lastActionAt = 0;
    this.relayed = 0;
    // The match starts locally at side 1's Mana phase; relayed "TurnAndPhase" actions move it on.
    this.turn = 1;
    this.phase = 'Mana';
    this.turns = 0;
    /** @type {Map<number, [string|null, string|null]>} */
    this.hashes = new Map();
    this.lastHash = [0, 0];
    /** @type {number|null} */
    this.desyncIndex = null;
    /** @type {string[]} the last relayed texts, index i at i % RECENT */
    this.recent = [];
    /** @type {[number|null, number|null]} when each side's socket went away */
    this.goneAt = [null, null];
    /** @type {string[]} every relayed action text, index i-1 = action i (what a resuming device catches up from) */
    this.log = [];
    /** how many actions of the log are sent to the room (in a cluster, those the shared log has acknowledged) */
    this.logged = 0;
    /** @type {number[]} the side that sent each action of the log */
    this.logSides = [];
    /** @type {number[]} when each action of the log was relayed */
    this.logAt = [];
    /** "gameaction" events taken from each side, refused ones included: a resuming device resends what came after */
    this.received = [0, 0];
    this.watchRoom = `watch:${id}`;
    /** @type {Set<Session>} sockets watching the match */
    this.watchers = new Set();
    /** @type {Promise<unknown>} the match's last database write: the next one waits for it */
    this.writes = Promise.resolve();
  }

  /** @param {number} side */
  session(side) { return this.sessions[side - 1]; }
  /** @param {Session} s */
  other(s) { return this.sessions[0] === s ? this.sessions[1] : this.sessions[0]; }
}

export class Relay {
  /**
   * @param {import('./storage.js').Storage} storage
   * @param {import('./economy.js').Economy} economy
   * @param {import('./stats.js').Stats} stats
   * @param {Record<string, any>} s settings
   * @param {(s: Session) => unknown} sendMoney may answer a promise
   */
  constructor(storage, economy, stats, s, sendMoney) {
    this.storage = storage;
    this.economy = economy;
    this.stats = stats;
    this.s = s;
    this.sendMoney = sendMoney;
    /** @type {Map<number, Match>} */
    this.live = new Map();
    /** @type {import('./cluster.js').Cluster|null} set when this process is one of several */
    this.cluster = null;
    /** @type {import('socket.io').Namespace|null} */
    this.nsp = null;
    /** @type {((m: Match, index: number, hash: string) => void) | null} told of each hash both devices agreed on */
    this.onAgreedHash = null;
    /** @type {((m: Match) => void) | null} told of each match that ended */
    this.onEnded = null;
    this.resume = new Resume(this);
    this.spectate = new Spectate(this);
    const smallest = Math.min(s.peer_ready_timeout_s, s.disconnect_grace_s, s.turn_inactivity_s) * 1000;
    this.sweepTimer = setInterval(() => this.guard(() => this.sweep()), Math.max(20, Math.min(250, smallest / 4)));
    /** @type {Set<Promise<unknown>>} match writes not yet done (a stop waits for them) */
    this.pending = new Set();
  }

  /** @param {() => unknown} fn */
  guard(fn) {
    /** @param {unknown} e */
    const fail = (e) => log('error', 'relay', { error: String(/** @type {any} */ (e)?.stack ?? e) });
    try {
      const r = fn();
      if (r instanceof Promise) r.catch(fail);
    } catch (e) { fail(e); }
  }

  /**
   * Queues a write of the match's rows behind its earlier ones; a failed write is logged and does not hold up the next.
   * @template T @param {Match} m @param {() => Promise<T>} fn @returns {Promise<T>}
   */
  write(m, fn) {
    const p = m.writes.then(fn);
    const tail = p.catch((e) => log('error', 'match write failed', { match: m.id, error: String(e?.stack ?? e) }));
    m.writes = tail;
    this.pending.add(tail);
    tail.finally(() => this.pending.delete(tail));
    return p;
  }

  /** Resolves once every match write queued so far is done. */
  async settled() {
    while (this.pending.size > 0) await Promise.all([...this.pending]);
  }

  close() {
    clearInterval(this.sweepTimer);
  }

  /**
   * One broadcast to the players' and the watchers' rooms encodes the packet once for every device of this process; a
   * player or watcher on another process gets its own copy through its process, in order with the rest it is sent.
   * @param {Match} m @param {string} ev @param {object} payload
   */
  deliver(m, ev, payload) {
    const nsp = /** @type {import('socket.io').Namespace} */ (this.nsp);
    if (!this.cluster) {
      nsp.to(m.room).to(m.watchRoom).emit(ev, payload);
      return;
    }
    nsp.local.to(m.room).to(m.watchRoom).emit(ev, payload);
    for (const x of m.sessions) if (/** @type {any} */ (x).remote) send(x, ev, payload);
    for (const x of m.watchers) if (/** @type {any} */ (x).remote) send(x, ev, payload);
  }

  /**
   * Pairs two sessions: sides at random, each side's deck shuffled by the server, "match" to both.
   * @param {Session} a @param {Session} b @param {string[]} deckA @param {string[]} deckB
   */
  async pair(a, b, deckA, deckB) {
    const [s1, s2, d1, d2] = Math.random() < 0.5 ? [a, b, deckA, deckB] : [b, a, deckB, deckA];
    const deck1 = shuffle([...d1]).join(':');
    const deck2 = shuffle([...d2]).join(':');
    // Both stay "queued" (out of the queue, in no match) while the match row is made: a cancel or a disconnect in that
    // time clears the flag, and the pair is then given up once the row exists.
    a.queued = true;
    b.queued = true;
    let id;
    try {
      id = await this.storage.createMatch(/** @type {number} */ (s1.pid), /** @type {number} */ (s2.pid), deck1, deck2, Date.now(), this.s.server_id);
    } catch (e) {
      // No row, no match: both go back to their menus rather than wait for a "match" that cannot come.
      a.queued = false;
      b.queued = false;
      for (const x of [a, b]) if (x.connected) send(x, 'cancelmatching');
      throw e;
    }
    // A player on another process is checked by its own process when it is bound.
    const stayed = [a, b].every((x) => /** @type {any} */ (x).remote || (x.queued && x.connected));
    a.queued = false;
    b.queued = false;
    const m = new Match(id, s1, s2, deck1, deck2);
    s1.match = m; s1.side = 1;
    s2.match = m; s2.side = 2;
    this.live.set(id, m);
    if (this.cluster) {
      await this.cluster.paired(m);
      // A player on another process is bound there (its process sends it "match"); one that left meanwhile is not.
      const cl = this.cluster;
      const bound = await Promise.all(m.sessions.map((x) => (/** @type {any} */ (x).remote ? cl.bind(/** @type {any} */ (x), m, x.side) : true)));
      m.sessions.forEach((x, k) => { if (!bound[k]) x.connected = false; });
      // A player here cancelled while the other was being bound: the pair is dissolved already.
      if (m.state !== 'paired') return;
    }
    s1.socket.join(m.room);
    s2.socket.join(m.room);
    if (!stayed || !s1.connected || !s2.connected) {
      this.dissolve(m, 'player left');
      return;
    }
    log('info', 'match paired', { match: id, p1: s1.pid, p2: s2.pid });
    for (const x of m.sessions) if (!/** @type {any} */ (x).remote) send(x, 'match');
  }

  /** @param {Session} s */
  async ready(s) {
    const m = s.match;
    if (!m || m.state === 'ended' || m.state === 'cancelled') {
      // Its pair was dissolved before its match scene loaded: tell it so it does not wait for ever.
      send(s, 'cancelmatching');
      return 'no pending pair';
    }
    if (m.state !== 'paired') return 'already started';
    m.ready[s.side - 1] = true;
    if (!m.ready[0] || !m.ready[1]) return null;
    m.state = 'started';
    m.lastActionAt = Date.now();
    this.stats.matches.started++;
    this.resume.started(m);
    const at = m.lastActionAt;
    // In a cluster the shared state says "started" before the database does: a process dying in between leaves a
    // row still paired, which the process taking the match over cancels (its players never heard it start).
    await this.cluster?.started(m);
    await this.write(m, () => this.storage.startMatch(m.id, at));
    log('info', 'match started', { match: m.id });
    for (const side of [1, 2]) send(m.session(side), 'gamestart', { side, deck1: m.deck1, deck2: m.deck2, match_id: m.id });
    return null;
  }

  /**
   * A pair that has not started goes away: "cancelmatching" to both, so both menus (or match scenes) give up.
   * @param {Match} m @param {string} reason
   */
  dissolve(m, reason) {
    if (m.state !== 'paired') return;
    m.state = 'cancelled';
    this.live.delete(m.id);
    const at = Date.now();
    this.write(m, () => this.storage.cancelMatch(m.id, reason, at));
    this.cluster?.ended(m);
    log('info', 'match dissolved', { match: m.id, reason });
    for (const x of m.sessions) {
      if (x.match === m) { x.lastMatch = m; x.lastSide = x.side; x.match = null; x.side = 0; }
      x.socket.leave(m.room);
      if (/** @type {any} */ (x).remote) this.cluster?.unbind(/** @type {any} */ (x), m);
      send(x, 'cancelmatching');
    }
  }

  /**
   * @param {Session} s @param {unknown} raw
   * @returns {string|null|Promise<string|null>} why it was dropped (a promise when the action first goes into the shared log)
   */
  action(s, raw) {
    const t0 = performance.now();
    const m = s.match;
    if (!m || m.state !== 'started') return 'not in a started match';
    m.received[s.side - 1]++;
    const n = normaliseAction(raw);
    const why = 'error' in n ? n.error : this.referee(m, s, n.action);
    if (why !== null) {
      this.cluster?.took(m, s.side, null, 0).catch((e) => log('error', 'count failed', { match: m.id, error: String(e?.message ?? e) }));
      return why;
    }
    const a = /** @type {{action: Record<string, any>}} */ (n).action;
    advance(m, a);
    m.relayed++;
    m.lastActionAt = Date.now();
    const text = JSON.stringify(a);
    m.recent[m.relayed % RECENT] = text;
    m.log.push(text);
    m.logSides.push(s.side);
    m.logAt.push(m.lastActionAt);
    if (!this.cluster) {
      m.logged = m.log.length;
      this.deliver(m, 'gameaction', { data: a });
      this.stats.relay.add(performance.now() - t0);
      return null;
    }
    // Relayed once the shared log has it: whatever a device sees, a process taking the match over has too.
    return this.cluster.took(m, s.side, text, m.lastActionAt).then((ok) => {
      if (!ok) return 'the match is run by another process now';
      m.logged++;
      this.deliver(m, 'gameaction', { data: a });
      this.stats.relay.add(performance.now() - t0);
      return null;
    });
  }

  /**
   * Whether a well-formed action may be relayed: a phase change is checked against the match's turn and phase.
   * @param {Match} m @param {Session} s @param {Record<string, any>} a @returns {string|null}
   */
  referee(m, s, a) {
    if (a.action !== 'TurnAndPhase') return null;
    // A device sends phase changes only for its own side, so a claim for the other side is never genuine.
    if (a.playerSide !== s.side) return 'TurnAndPhase for the other side';
    const next = a.targetIDList[0];
    if (next !== '1' && next !== '2') return 'TurnAndPhase without a turn side';
    if (s.side !== m.turn || /** @type {any} */ (NEXT_PHASE)[m.phase] !== a.actionDetail) {
      // Both devices apply what comes back, so the phase order is not worth a desync; it is noted for audit.
      if (s.logBucket.take()) log('warn', 'referee', { match: m.id, side: s.side, turn: m.turn, phase: m.phase, got: a.actionDetail });
      if (this.s.referee_turn_strict && s.side !== m.turn) return 'TurnAndPhase from the side not holding the turn';
    }
    return null;
  }

  /** C12: asks the other device for its effect count. @param {Session} s @param {unknown} p */
  requestEffect(s, p) {
    const m = s.match;
    if (!m || m.state !== 'started') return 'not in a started match';
    if (!isObject(p) || !isInt32(p.side)) return 'bad payload';
    send(m.other(s), 'requestnumbereffect', { side: p.side });
    return null;
  }

  /** C13: the sender's own effect count, to the other device. @param {Session} s @param {unknown} p */
  doneEffect(s, p) {
    const m = s.match;
    if (!m || m.state !== 'started') return 'not in a started match';
    if (!isObject(p) || p.side !== s.side) return 'side is not the sender\'s';
    if (!Number.isInteger(p.number) || /** @type {number} */ (p.number) < 0 || /** @type {number} */ (p.number) > 1000) return 'bad number';
    send(m.other(s), 'playerdoneeffect', { side: p.side, number: p.number });
    return null;
  }

  /** @param {Session} s @param {unknown} p */
  stateHash(s, p) {
    // The losing device reports the board after the action that defeated it once its "gameend" is out, so a match
    // that just ended still takes its devices' last hashes.
    const m = s.match ?? s.lastMatch;
    const side = s.match ? s.side : s.lastSide;
    if (!m || (m.state !== 'started' && m.state !== 'ended')) return 'not in a match';
    if (!isObject(p) || !Number.isInteger(p.index) || typeof p.hash !== 'string' || !/^[0-9a-f]{16}$/.test(p.hash)) return 'bad payload';
    const index = /** @type {number} */ (p.index);
    const k = side - 1;
    if (index < 1) return 'index beyond the relayed actions';
    if (index > m.relayed) {
      // A device can hash only what it was relayed: one counting more holds actions twice or from elsewhere.
      this.desync(m, index, null);
      return 'index beyond the relayed actions';
    }
    if (index <= m.lastHash[k]) return 'index repeated';
    m.lastHash[k] = index;
    let pair = m.hashes.get(index);
    if (!pair) {
      pair = [null, null];
      m.hashes.set(index, pair);
      // A device that stops reporting must not make the other's hashes pile up for the rest of the match.
      if (m.hashes.size > HASH_WINDOW) m.hashes.delete(/** @type {number} */ (m.hashes.keys().next().value));
    }
    pair[k] = p.hash;
    if (pair[0] === null || pair[1] === null) return null;
    m.hashes.delete(index);
    if (pair[0] === pair[1]) this.onAgreedHash?.(m, index, pair[0]);
    if (pair[0] !== pair[1]) this.desync(m, index, pair);
    return null;
  }

  /**
   * The first place two boards differ (or a device counts actions never relayed): marked, logged and told to both.
   * @param {Match} m @param {number} index @param {[string|null, string|null]|null} pair the two hashes, if both came
   */
  desync(m, index, pair) {
    if (m.desyncIndex !== null) return;
    m.desyncIndex = index;
    this.write(m, () => this.storage.markDesync(m.id, index));
    this.stats.matches.desynced++;
    const text = index > m.relayed ? '(beyond the relayed actions)' : m.relayed - index < RECENT ? m.recent[index % RECENT] : '(older than the recent window: see the action log)';
    log('warn', 'desync', { match: m.id, index, hash1: pair?.[0] ?? '', hash2: pair?.[1] ?? '', action: text });
    send(m.sessions[0], 'desync', { index });
    send(m.sessions[1], 'desync', { index });
  }

  /** C14: only the defeated side reports, and only about itself. @param {Session} s @param {unknown} p */
  async gameEnd(s, p) {
    const m = s.match;
    if (!m || m.state !== 'started') return 'not in a started match';
    if (!isObject(p) || p.side !== s.side) return 'side is not the sender\'s';
    if (p.type !== 1) return 'bad type';
    await this.end(m, s.side, 'defeat', false);
    return null;
  }

  /**
   * @param {Match} m @param {number} defeatedSide @param {string} reason @param {boolean} forfeit
   */
  async end(m, defeatedSide, reason, forfeit) {
    if (m.state !== 'started') return;
    // The state changes before the first await: an action or a second end arriving while the end is booked is refused.
    m.state = 'ended';
    this.live.delete(m.id);
    this.resume.ended(m);
    const plan = this.economy.pvpPayments({ p1: m.pids[0], p2: m.pids[1], defeatedSide, turns: m.turns, forfeit });
    const actions = m.log.map((text, i) => ({ side: m.logSides[i], text, at: m.logAt[i] }));
    const o = { defeatedSide, reason, turns: m.turns, actions: m.relayed, pids: /** @type {[number, number]} */ ([m.pids[0], m.pids[1]]), ...plan, now: Date.now(), log: actions };
    const booked = await this.write(m, () => this.storage.endMatch(m.id, o));
    const paid = booked.paid;
    const why = plan.why ?? booked.why;
    this.stats.matches.ended++;
    this.stats.bookings += paid.length;
    this.cluster?.ended(m);
    log('info', 'match ended', { match: m.id, defeated: defeatedSide, reason, turns: m.turns, actions: m.relayed, paid: paid.map((x) => `${x.pid}:${x.gold}`).join(','), unpaid: why ?? '' });
    // A player's process hears the match is over before the player does, so the player can queue again at once.
    for (const x of m.sessions) if (/** @type {any} */ (x).remote) { x.socket.leave(m.room); this.cluster?.unbind(/** @type {any} */ (x), m); }
    for (const x of m.sessions) send(x, 'gameend', { side: defeatedSide });
    this.onEnded?.(m);
    this.spectate.ended(m, defeatedSide);
    for (const x of m.sessions) {
      if (paid.some((q) => q.pid === x.pid)) {
        // The balances are read after the commit; a failed read costs the notice, never the booking.
        Promise.resolve(this.sendMoney(x)).catch((e) => log('error', 'balance notice failed', { player: x.pid, error: String(e?.message ?? e) }));
      }
      if (x.match === m) { x.lastMatch = m; x.lastSide = x.side; x.match = null; x.side = 0; }
      x.socket.leave(m.room);
    }
  }

  /** @param {Session} s */
  cancel(s) {
    const m = s.match;
    if (m && m.state === 'paired') this.dissolve(m, 'cancelled');
  }

  /** @param {Session} s */
  gone(s) {
    const m = s.match;
    if (!m) return;
    if (m.state === 'paired') this.dissolve(m, 'player left');
    else if (m.state === 'started' && m.session(s.side) === s) {
      m.goneAt[s.side - 1] = Date.now();
      this.resume.away(m, s.side);
    }
  }

  sweep() {
    const now = Date.now();
    for (const m of [...this.live.values()]) {
      if (m.state === 'paired') {
        if (now - m.pairedAt >= this.s.peer_ready_timeout_s * 1000) this.dissolve(m, 'peer not ready');
        continue;
      }
      if (m.state !== 'started') continue;
      const gone = [0, 1].find((k) => m.goneAt[k] !== null && now - /** @type {number} */ (m.goneAt[k]) >= this.s.disconnect_grace_s * 1000);
      if (gone !== undefined) this.guard(() => this.end(m, gone + 1, 'disconnect', true));
      // While a side is away nobody is idle: the clock starts again when it resumes.
      else if (m.goneAt[0] === null && m.goneAt[1] === null && now - m.lastActionAt >= this.s.turn_inactivity_s * 1000) this.guard(() => this.end(m, m.turn, 'inactivity', true));
    }
  }
}
