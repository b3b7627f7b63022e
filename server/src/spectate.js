// @ts-check
// Watching a running match. A signed-in socket that plays no match asks for the list of live matches and for one of
// them; it gets the start data and the log so far, joins the match's watchers' room and from then on receives every
// relayed action and the end, nothing else: the effect-count questions and answers, the hashes and the away notices
// go to the players alone, and whatever a watcher sends that would change a match is refused (it is in no match).
import { send } from './emit.js';
import { log } from './log.js';
import { isObject } from './relay.js';

/** @typedef {import('./session.js').Session} Session */
/** @typedef {import('./relay.js').Match} Match */

/** Live matches listed at most, newest first. */
const LIST_MAX = 50;

export class Spectate {
  /** @param {import('./relay.js').Relay} relay */
  constructor(relay) {
    this.relay = relay;
  }

  /** C "livematches": the running matches one could watch. @param {Session} x */
  list(x) {
    const matches = [...this.relay.live.values()]
      .filter((m) => m.state === 'started')
      .sort((a, b) => b.id - a.id)
      .slice(0, LIST_MAX)
      .map((m) => ({ match_id: m.id, turns: m.turns, actions: m.log.length, watchers: m.watchers.size, players: m.pids.includes(/** @type {number} */ (x.pid)) }));
    send(x, 'livematches', { matches });
    return null;
  }

  /**
   * C "spectate" {"match_id": int}.
   * @param {Session} x @param {unknown} p @returns {string|null}
   */
  watch(x, p) {
    const refuse = (/** @type {string} */ reason, /** @type {unknown} */ id) => {
      send(x, 'spectate', { ok: false, match_id: Number.isInteger(id) ? id : 0, reason });
      return `spectate refused: ${reason}`;
    };
    if (!isObject(p) || !Number.isInteger(p.match_id)) return refuse('bad payload', undefined);
    const id = /** @type {number} */ (p.match_id);
    const m = this.relay.live.get(id);
    if (!m || m.state !== 'started') return refuse('no running match', id);
    // A player of the match gets back into it by resuming, never as a watcher of its own match.
    if (x.match || x.queued || m.pids.includes(/** @type {number} */ (x.pid))) return refuse('playing', id);
    if (m.watchers.size >= this.relay.s.spectators_per_match && !m.watchers.has(x)) return refuse('full', id);
    this.leave(x);
    m.watchers.add(x);
    x.watching = m;
    x.socket.join(m.watchRoom);
    this.relay.cluster?.watchers(m);
    send(x, 'spectate', { ok: true, match_id: m.id, deck1: m.deck1, deck2: m.deck2, actions: m.log.slice(0, m.logged) });
    log('info', 'watching', { match: m.id, player: x.pid });
    return null;
  }

  /** C "unspectate", a disconnect, a queue: the socket watches nothing any more. @param {Session} x */
  leave(x) {
    if (this.relay.cluster?.unwatch(x)) return null;
    const m = x.watching;
    if (!m) return null;
    m.watchers.delete(x);
    if (this.relay.cluster && m.state === 'started') this.relay.cluster.watchers(m);
    x.watching = null;
    x.socket.leave(m.watchRoom);
    return null;
  }

  /** The match ended: its watchers see the end as the players do, then watch nothing. @param {Match} m @param {number} defeatedSide */
  ended(m, defeatedSide) {
    for (const x of [...m.watchers]) {
      send(x, 'gameend', { side: defeatedSide });
      this.leave(x);
    }
  }
}
