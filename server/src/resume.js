// @ts-check
// Getting back into a running match. A player whose socket went away keeps its match for the grace; the other side is
// told it is away (and back). A signed-in socket of one of the match's two accounts asks to resume from the last action
// index it has; it gets the start data and every action after that index, its socket takes the side's place in the
// room, and the relay goes on as before.
import { send } from './emit.js';
import { log } from './log.js';
import { isObject } from './relay.js';

/** @typedef {import('./session.js').Session} Session */
/** @typedef {import('./relay.js').Match} Match */

export class Resume {
  /** @param {import('./relay.js').Relay} relay */
  constructor(relay) {
    this.relay = relay;
    /** @type {Map<number, Match>} account -> the running match it plays in */
    this.byAccount = new Map();
  }

  /** A match started: both accounts can find it again. @param {Match} m */
  started(m) {
    for (const pid of m.pids) this.byAccount.set(pid, m);
  }

  /** A match ended (or was dissolved). @param {Match} m */
  ended(m) {
    for (const pid of m.pids) if (this.byAccount.get(pid) === m) this.byAccount.delete(pid);
  }

  /** The running match of an account, if any. @param {number|null} pid */
  running(pid) {
    if (pid === null) return undefined;
    const m = this.byAccount.get(pid);
    return m && m.state === 'started' ? m : undefined;
  }

  /**
   * After a login: a player with a running match is told so, so a game started afresh can go back into it.
   * @param {Session} x
   */
  announce(x) {
    const m = this.running(x.pid);
    if (!m || x.match === m) return;
    const side = m.pids.indexOf(/** @type {number} */ (x.pid)) + 1;
    send(x, 'matchrunning', { match_id: m.id, side, actions: m.log.length });
  }

  /**
   * The side's socket went away: the other side hears it at once; the forfeit waits for the grace.
   * @param {Match} m @param {number} side
   */
  away(m, side) {
    const other = m.session(side === 1 ? 2 : 1);
    send(other, 'opponentaway', { side, grace_s: this.relay.s.disconnect_grace_s });
    log('info', 'player away', { match: m.id, side });
  }

  /**
   * A resume that first lets the side's previous socket finish what it sent: events of a socket that went away may
   * still wait for their turn, and the count of actions taken that the device is answered must include them, or it
   * would send them again.
   * @param {Session} x @param {unknown} p @returns {Promise<string|null>}
   */
  async resumeAfterOld(x, p) {
    const m = isObject(p) && Number.isInteger(p.match_id) ? this.relay.live.get(/** @type {number} */ (p.match_id)) : undefined;
    const k = m && x.pid !== null ? m.pids.indexOf(x.pid) : -1;
    const old = m && k >= 0 ? m.sessions[k] : undefined;
    if (old && old !== x && old.serial) await old.serial.idle();
    return this.resume(x, p);
  }

  /**
   * C "resume" {"match_id": int, "index": int}: the index is how many relayed actions the device already holds.
   * @param {Session} x @param {unknown} p @returns {string|null} why it was refused
   */
  resume(x, p) {
    const refuse = (/** @type {string} */ reason, /** @type {unknown} */ id) => {
      send(x, 'resume', { ok: false, match_id: Number.isInteger(id) ? id : 0, reason });
      return `resume refused: ${reason}`;
    };
    if (!isObject(p) || !Number.isInteger(p.match_id) || !Number.isInteger(p.index)) return refuse('bad payload', undefined);
    const id = /** @type {number} */ (p.match_id);
    const index = /** @type {number} */ (p.index);
    const m = this.relay.live.get(id);
    const pid = /** @type {number} */ (x.pid);
    // One answer for "no such match" and "not yours", so a stranger cannot probe which matches run.
    if (!m || m.state !== 'started' || !m.pids.includes(pid)) return refuse('no running match of this player', id);
    if (x.match && x.match !== m) return refuse('in another match', id);
    if (x.queued) return refuse('queued for a match', id);
    if (index < 0 || index > m.logged) return refuse('index beyond the relayed actions', id);
    const side = m.pids.indexOf(pid) + 1;
    const k = side - 1;
    const old = m.sessions[k];
    if (old !== x) {
      // The old socket is gone (a new login of the account closes it): it no longer speaks for the side.
      if (old.match === m) { old.match = null; old.side = 0; }
      old.socket.leave(m.room);
      if (/** @type {any} */ (old).remote) this.relay.cluster?.unbind(/** @type {any} */ (old), m);
      m.sessions[k] = x;
    }
    const wasAway = m.goneAt[k] !== null;
    m.goneAt[k] = null;
    x.match = m;
    x.side = side;
    // A socket on another process: its process learns it plays this match before the socket hears anything of it.
    if (/** @type {any} */ (x).remote) this.relay.cluster?.rebound(/** @type {any} */ (x), m);
    x.socket.join(m.room);
    // The idle forfeit counts from now: the time the side was away is not held against whoever holds the turn.
    m.lastActionAt = Date.now();
    send(x, 'resume', {
      // Up to what the room has been sent: the rest reaches this socket through the room, now that it is in it.
      ok: true, match_id: m.id, side, deck1: m.deck1, deck2: m.deck2, from: index, actions: m.log.slice(index, m.logged),
      received: m.received[k], hash_index: m.lastHash[k],
    });
    const otherSide = side === 1 ? 2 : 1;
    if (wasAway) send(m.session(otherSide), 'opponentback', { side });
    // Both were away (the match was taken over from a process that died): this one waits for the other.
    if (m.goneAt[otherSide - 1] !== null) send(x, 'opponentaway', { side: otherSide, grace_s: this.relay.s.disconnect_grace_s });
    log('info', 'match resumed', { match: m.id, side, from: index, sent: m.logged - index, received: m.received[k] });
    return null;
  }
}
