// @ts-check
import { TokenBucket } from './ratelimit.js';

/**
 * One socket's events, handled one at a time in arrival order. A step that answers at once runs at once (the relay's
 * actions, most events on SQLite); a step that returns a promise holds every later step until it settles.
 */
export class Serial {
  constructor() {
    /** @type {Array<() => unknown>} */
    this.waiting = [];
    this.busy = false;
  }

  /** @param {() => unknown} step never throws; a promise it returns settles (a rejection only moves the queue on) */
  push(step) {
    if (this.busy) this.waiting.push(step);
    else this.run(step);
  }

  /** Resolves once every step pushed so far has run. @returns {Promise<void>} */
  idle() {
    if (!this.busy && this.waiting.length === 0) return Promise.resolve();
    return new Promise((resolve) => this.push(() => resolve()));
  }

  /** @param {(() => unknown)|undefined} step */
  run(step) {
    while (step) {
      const r = step();
      if (r instanceof Promise) {
        this.busy = true;
        const next = () => {
          this.busy = false;
          this.run(this.waiting.shift());
        };
        r.then(next, next);
        return;
      }
      step = this.waiting.shift();
    }
  }
}

/** What the relay knows of a player's socket, wherever the socket is. */
export class Seat {
  constructor() {
    /** @type {number|null} the bound account */
    this.pid = null;
    this.boundAt = 0;
    this.queued = false;
    /** @type {import('./relay.js').Match|null} */
    this.match = null;
    this.side = 0;
    /** @type {import('./relay.js').Match|null} the match it last played, for hashes that come after the end */
    this.lastMatch = null;
    this.lastSide = 0;
    /** @type {import('./relay.js').Match|null} the match it watches */
    this.watching = null;
    /** @type {string[]|undefined} the match deck it queued with */
    this.deck = undefined;
    this.connected = true;
    this.serial = new Serial();
    // Refusal lines from one socket are capped so a flood cannot fill the log.
    this.logBucket = new TokenBucket(5, 20);
  }
}

/** The server's view of one connected socket. */
export class Session extends Seat {
  /**
   * @param {import('socket.io').Socket} socket
   * @param {Record<string, any>} s settings
   */
  constructor(socket, s) {
    super();
    this.socket = socket;
    this.buckets = {
      gameaction: new TokenBucket(s.rate_gameaction_per_s, s.rate_gameaction_burst),
      effect: new TokenBucket(s.rate_effect_per_s, s.rate_effect_burst),
      statehash: new TokenBucket(s.rate_statehash_per_s, s.rate_statehash_burst),
      other: new TokenBucket(s.rate_other_per_s, s.rate_other_burst),
    };
  }

  get id() { return this.socket.id; }
}
