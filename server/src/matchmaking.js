// @ts-check
// One queue entry per account, first come first paired, never an account with itself.

/** @typedef {import('./session.js').Session} Session */

export class Matchmaking {
  constructor() {
    /** @type {Map<number, Session>} account -> its queued session, in arrival order */
    this.queue = new Map();
  }

  get size() { return this.queue.size; }

  /**
   * Queues the session, or takes out and returns the earliest queued session of another account to pair with.
   * A repeat by an account already queued changes nothing.
   * @param {Session} s @returns {Session|undefined}
   */
  enqueue(s) {
    const pid = /** @type {number} */ (s.pid);
    if (this.queue.has(pid)) return undefined;
    for (const [other, os] of this.queue) {
      if (other === pid) continue;
      this.queue.delete(other);
      os.queued = false;
      return os;
    }
    this.queue.set(pid, s);
    s.queued = true;
    return undefined;
  }

  /** @param {Session} s */
  remove(s) {
    if (s.pid !== null && this.queue.get(s.pid) === s) this.queue.delete(s.pid);
    s.queued = false;
  }
}
