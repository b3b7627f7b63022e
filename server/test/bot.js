// @ts-check
// A scripted device for the tests of several processes and the load benchmarks: it signs in, queues, plays its turns
// as the game does (the side holding the turn sends its actions, then the phase changes Cast, Battle, End, then Start
// with the other side as the target), takes every relayed action in order and reports a state hash after each, and
// after a set number of turns the side whose turn starts reports its own defeat. A lost connection is handled as the
// game handles it: nothing is sent until the match is resumed on a server of its list, the missed actions are taken
// from the answer, and what the server did not get (actions after "received", hashes after "hash_index") is sent again.
import crypto from 'node:crypto';
import { io } from 'socket.io-client';
import { mintToken } from '../src/identity.js';

const NEXT_PHASE = /** @type {Record<string, string>} */ ({ Start: 'Mana', Mana: 'Cast', Cast: 'Battle', Battle: 'End', End: 'Start' });
/** Ordinary actions a turn's holder sends in each phase before it moves on. */
const PLAN = /** @type {Record<string, string[]>} */ ({ Start: ['ChangeZone'], Mana: ['AddMana'], Cast: ['CreateMonster', 'CallEffect'], Battle: ['Attack'], End: [] });

/** The next rolling hash: SHA-256 over the previous digest and the relayed text. @param {Buffer} prev @param {string} text */
export const rollHash = (prev, text) => crypto.createHash('sha256').update(prev).update(text).digest();
export const HASH_SEED = Buffer.alloc(32);
/** What a device reports for a digest. @param {Buffer} h */
export const shortHash = (h) => h.toString('hex').slice(0, 16);

/**
 * @typedef {{
 *   matchId: number, side: number, ended: 'defeat' | 'replay' | 'lost', defeatedSide: number | null,
 *   actions: number, hash: string, desync: number | null, reconnects: number, resumes: number, own: number,
 * }} MatchResult
 * @typedef {{
 *   urls: string[], id: string, tokenKey: string, turns?: number, paceMs?: number, matches?: number,
 *   keepPlaying?: () => boolean, epoch?: number, onEcho?: (ms: number) => void, giveUpMs?: number,
 *   resumeWaitMs?: number, start?: number, jitterMs?: number,
 * }} BotOptions
 */

export class Bot {
  /** @param {BotOptions} o */
  constructor(o) {
    this.o = o;
    this.urls = o.urls;
    this.urlIndex = o.start ?? 0;
    this.turnsToPlay = o.turns ?? 3;
    this.paceMs = o.paceMs ?? 50;
    this.epoch = o.epoch ?? Math.floor(performance.timeOrigin + performance.now());
    /** @type {MatchResult[]} */
    this.results = [];
    /** @type {Record<string, number>} */
    this.errors = {};
    this.pid = 0;
    this.gold = 0;
    this.startGold = -1;
    /** @type {'lobby'|'queued'|'playing'|'away'|'resuming'|'done'} */
    this.state = 'lobby';
    /** @type {import('socket.io-client').Socket|null} */
    this.socket = null;
    this.reconnects = 0;
    this.lostSince = 0;
    this.retryMs = 250;
    /** queued and told of a partner ("match"), its start still to come */
    this.paired = false;
    /** the run is winding down: no new match */
    this.wrapped = false;
    /** @type {Promise<unknown>} sends waiting for their jitter */
    this.chain = Promise.resolve();
    /** @type {ReturnType<typeof setTimeout>|undefined} */
    this.timer = undefined;
    this.reset();
    /** @type {(r: MatchResult[]) => void} */
    this.finish = () => {};
    this.finished = new Promise((resolve) => { this.finish = resolve; });
  }

  /** Forgets the match: a fresh one starts from nothing. */
  reset() {
    this.matchId = 0;
    /** the match is known from a "matchrunning" notice alone: never started or resumed here */
    this.onlyAnnounced = false;
    this.side = 0;
    /** @type {string[]} relayed texts in order */
    this.log = [];
    this.digest = HASH_SEED;
    /** @type {string[]} the digest after each relayed action, index i-1 = action i */
    this.hashes = [];
    /** @type {Record<string, any>[]} every "gameaction" this device sent in the match */
    this.sent = [];
    this.ownRelayed = 0;
    this.turn = 1;
    this.phase = 'Mana';
    this.turns = 0;
    this.inPhase = 0;
    this.conceded = false;
    /** @type {number|null} */
    this.desync = null;
    this.matchReconnects = 0;
    this.resumes = 0;
  }

  /** @returns {Promise<MatchResult[]>} */
  run() {
    this.connect();
    return this.finished;
  }

  /**
   * Every bot's results, or a failure naming the devices still under way after `ms`.
   * @param {Bot[]} bots @param {number} ms @returns {Promise<MatchResult[]>}
   */
  static async all(bots, ms) {
    /** @type {ReturnType<typeof setTimeout>|undefined} */
    let t;
    const late = new Promise((_, reject) => {
      t = setTimeout(() => reject(new Error(`devices still under way after ${ms} ms:\n${bots.filter((b) => b.state !== 'done').map((b) => b.describe()).join('\n')}`)), ms);
    });
    try {
      return (await Promise.race([Promise.all(bots.map((b) => b.finished)), late])).flat();
    } finally {
      clearTimeout(t);
    }
  }

  /** @param {string} k */
  err(k) { this.errors[k] = (this.errors[k] ?? 0) + 1; }

  connect() {
    const url = this.urls[this.urlIndex % this.urls.length];
    const socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false, timeout: 10000 });
    this.socket = socket;
    socket.on('connect', () => {
      this.retryMs = 250;
      socket.emit('getplayerdata', { playerref_id: this.o.id, playerref_id_type: 1, playerref_token: mintToken(this.o.tokenKey, { id: this.o.id, type: 1, ttlSeconds: 86400 }) });
    });
    socket.on('connect_error', () => { this.err('connect'); this.lost(socket); });
    socket.on('disconnect', () => this.lost(socket));
    socket.on('getplayerdata', (/** @type {any} */ d) => this.signedIn(d));
    socket.on('money', (/** @type {any} */ d) => { this.gold = d.gold; });
    socket.on('matchrunning', (/** @type {any} */ d) => this.matchRunning(d));
    socket.on('match', () => { this.paired = true; socket.emit('playerready'); });
    socket.on('cancelmatching', () => {
      // A pair given up (a peer left or was too slow, or its process died): queue again as a player would.
      if (this.state !== 'queued') return;
      this.paired = false;
      this.err('cancelled');
      if (!this.more()) { this.done(); return; }
      this.later(100, () => this.queue());
    });
    socket.on('gamestart', (/** @type {any} */ g) => this.started(g));
    socket.on('gameaction', (/** @type {any} */ m) => this.relayed(m?.data));
    socket.on('resume', (/** @type {any} */ r) => this.resumed(r));
    socket.on('replay', (/** @type {any} */ r) => this.replayed(r));
    socket.on('desync', (/** @type {any} */ d) => { if (this.desync === null) this.desync = d.index; this.err('desync'); });
    socket.on('gameend', (/** @type {any} */ d) => this.ended(d.side, 'defeat'));
  }

  /** @param {number} ms @param {() => void} fn */
  later(ms, fn) {
    clearTimeout(this.timer);
    this.timer = setTimeout(fn, ms);
  }

  /** The socket went away (or never came): nothing more is sent on it; connect again to the next server. @param {any} socket */
  lost(socket) {
    if (socket !== this.socket || this.state === 'done') return;
    this.socket = null;
    socket.removeAllListeners();
    socket.disconnect();
    clearTimeout(this.timer);
    this.timer = undefined;
    const inMatch = this.matchId !== 0;
    if (inMatch) {
      if (this.state !== 'away' && this.state !== 'resuming') this.lostSince = Date.now();
      this.state = 'away';
    } else {
      this.state = 'lobby';
      if (!this.lostSince) this.lostSince = Date.now();
    }
    this.reconnects++;
    this.matchReconnects++;
    if (Date.now() - this.lostSince > (this.o.giveUpMs ?? 60000)) {
      this.err('gave up');
      if (inMatch) this.record('lost', null);
      this.done();
      return;
    }
    this.urlIndex++;
    const wait = this.retryMs;
    this.retryMs = Math.min(4000, this.retryMs * 2);
    this.timer = setTimeout(() => this.connect(), wait);
  }

  /** @param {any} d */
  signedIn(d) {
    if (this.state === 'done') return;
    this.pid = d.player_id;
    this.gold = d.gold;
    if (this.startGold < 0) this.startGold = d.gold;
    if (this.matchId !== 0) this.askResume(0);
    // A device that was waiting in the queue, or paired but not started, when its connection went waits again from
    // the queue, as the game does (its place or its pair went with the connection).
    else if (this.state === 'lobby' || this.state === 'queued') {
      this.lostSince = 0;
      if (this.more()) this.queue();
      else this.done();
    }
  }

  queue() {
    if (!this.socket || this.state === 'done') return;
    this.state = 'queued';
    this.paired = false;
    this.socket.emit('matching', { deck: '' });
  }

  /** The account has a match this device does not know of (its start was lost with a connection): go back into it. @param {any} d */
  matchRunning(d) {
    if (this.matchId !== 0 || this.state === 'done') return;
    this.reset();
    this.matchId = d.match_id;
    this.side = d.side;
    this.onlyAnnounced = true;
    this.askResume(0);
  }

  /** Asks to resume with what this device holds; the answer may wait while a dead process is found out. @param {number} tries */
  askResume(tries) {
    if (!this.socket) return;
    this.state = 'resuming';
    this.socket.emit('resume', { match_id: this.matchId, index: this.log.length });
    const socket = this.socket;
    this.later(this.o.resumeWaitMs ?? 10000, () => {
      if (socket !== this.socket || this.state !== 'resuming') return;
      this.err('resume unanswered');
      // Once more on this socket, then as a lost connection (the next server of the list).
      if (tries === 0) this.askResume(1);
      else this.lost(socket);
    });
  }

  /** @param {any} g */
  started(g) {
    if (this.state !== 'queued') { this.err('unexpected gamestart'); return; }
    clearTimeout(this.timer);
    this.timer = undefined;
    this.reset();
    this.matchId = g.match_id;
    this.side = g.side;
    this.state = 'playing';
    this.step();
  }

  /**
   * Takes one relayed action: log, hash, the match's turn and phase as the server counts them.
   * @param {string} text @param {any} [parsed] the same action as an object, when the caller has it
   */
  take(text, parsed) {
    this.log.push(text);
    this.digest = rollHash(this.digest, text);
    this.hashes.push(shortHash(this.digest));
    const a = parsed ?? JSON.parse(text);
    if (a.playerSide === this.side) this.ownRelayed++;
    if (a.action === 'TurnAndPhase') {
      if (this.turns === 0) this.turns = 1;
      if (a.actionDetail === 'Start') this.turns++;
      this.turn = Number(a.targetIDList[0]);
      this.phase = a.actionDetail;
      this.inPhase = 0;
    } else if (a.playerSide === this.turn) {
      this.inPhase++;
    }
    return a;
  }

  /** @param {any} a */
  relayed(a) {
    if (this.state !== 'playing' || !a) return;
    this.take(JSON.stringify(a), a);
    this.out('statehash', { index: this.log.length, hash: this.hashes[this.log.length - 1] });
    if (a.playerSide !== this.side && this.o.onEcho && a.effectID === 'stamp') {
      const [ms, us] = a.actionMagnitueList;
      this.o.onEcho(performance.timeOrigin + performance.now() - this.epoch - (ms + us / 1000));
    }
    this.step();
  }

  /** This side's turn has come again after the turns to play: it concedes, as a device whose player lost. */
  mustConcede() {
    return this.turn === this.side && this.phase === 'Start' && this.turns > this.turnsToPlay;
  }

  /** Sends the next move when the turn is this side's and its last action has come back. */
  step() {
    if (this.state !== 'playing' || !this.socket) return;
    if (this.mustConcede()) {
      if (!this.conceded) {
        this.conceded = true;
        this.out('gameend', { side: this.side, type: 1 });
      }
      return;
    }
    if (this.turn !== this.side || this.ownRelayed < this.sent.length || this.timer) return;
    const wait = this.paceMs * (0.5 + Math.random());
    this.timer = setTimeout(() => {
      this.timer = undefined;
      if (this.state !== 'playing' || this.turn !== this.side || this.ownRelayed < this.sent.length) return;
      this.send(this.nextMove());
    }, wait);
  }

  nextMove() {
    const plan = PLAN[this.phase] ?? [];
    if (this.inPhase < plan.length) {
      const t = performance.timeOrigin + performance.now() - this.epoch;
      const ms = Math.floor(t);
      return { playerSide: this.side, cardID: `${this.side}_${this.sent.length % 40}`, effectID: 'stamp', action: plan[this.inPhase],
        actionDetail: '', actionMagnitueList: [ms, Math.round((t - ms) * 1000), this.sent.length], targetIDList: [] };
    }
    const next = NEXT_PHASE[this.phase];
    const target = next === 'Start' ? 3 - this.side : this.side;
    return { playerSide: this.side, cardID: '', effectID: '', action: 'TurnAndPhase', actionDetail: next, actionMagnitueList: [], targetIDList: [String(target)] };
  }

  /** @param {Record<string, any>} a */
  send(a) {
    this.sent.push(a);
    this.out('gameaction', a);
  }

  /**
   * Sends on the current socket. With jitter each send waits a random extra delay in one chain, as a slow link
   * would, never reordering; a send still waiting when its connection is lost is not made (what the server did not
   * get goes again after the resume).
   * @param {string} event @param {unknown} data
   */
  out(event, data) {
    const socket = this.socket;
    if (!socket) return;
    const jitter = this.o.jitterMs ?? 0;
    if (!jitter) { socket.emit(event, data); return; }
    const wait = Math.random() * jitter;
    this.chain = this.chain.then(() => (wait >= 1 ? new Promise((r) => setTimeout(r, wait)) : undefined)).then(() => {
      if (socket === this.socket && socket.connected) socket.emit(event, data);
    });
  }

  /** @param {any} r */
  resumed(r) {
    if (this.state !== 'resuming' || r.match_id !== this.matchId) return;
    clearTimeout(this.timer);
    this.timer = undefined;
    if (!r.ok) {
      // Over while this device was away (its end lost with the connection), or not yet taken over by a live process.
      if (r.reason === 'no running match of this player') { this.socket?.emit('getreplay', { match_id: this.matchId }); return; }
      this.err(`resume refused: ${r.reason}`);
      this.retryResume();
      return;
    }
    this.resumes++;
    this.onlyAnnounced = false;
    this.side = r.side;
    if (r.from !== this.log.length) this.err('resume from elsewhere');
    for (const text of r.actions) this.take(text);
    this.state = 'playing';
    this.lostSince = 0;
    for (let i = r.hash_index; i < this.log.length; i++) this.out('statehash', { index: i + 1, hash: this.hashes[i] });
    for (let i = r.received; i < this.sent.length; i++) this.out('gameaction', this.sent[i]);
    // A concession that was lost with the connection goes again; step() sends it.
    this.conceded = false;
    this.step();
  }

  retryResume() {
    if (Date.now() - this.lostSince > (this.o.giveUpMs ?? 60000)) {
      this.err('gave up');
      this.record('lost', null);
      this.next();
      return;
    }
    this.later(500, () => { if (this.state === 'resuming') this.askResume(0); });
  }

  /** The server's copy of a match that ended while this device was away: its remaining actions and its result. @param {any} r */
  replayed(r) {
    if (this.state !== 'resuming' || r.match_id !== this.matchId) return;
    if (this.onlyAnnounced && this.log.length === 0 && r.error === 'no finished match with that ID') {
      // Known only from its announcement, neither running nor finished: its process died before it began (the pair
      // was given up). Wait for another one, as the game does.
      this.reset();
      this.state = 'lobby';
      if (this.more()) this.queue();
      else this.done();
      return;
    }
    if (r.error || !r.log?.result) {
      // Still being stored, or not over at all: its process may not have been found out yet.
      this.retryResume();
      return;
    }
    for (const a of r.log.actions) if (a.i > this.log.length) this.take(a.text);
    this.record('replay', r.log.result.defeatedSide);
    this.next();
  }

  /** @param {number} side @param {'defeat'} how */
  ended(side, how) {
    if (this.state !== 'playing') return;
    this.record(how, side);
    this.next();
  }

  /** @param {MatchResult['ended']} how @param {number|null} defeatedSide */
  record(how, defeatedSide) {
    this.results.push({ matchId: this.matchId, side: this.side, ended: how, defeatedSide, actions: this.log.length,
      hash: this.log.length ? this.hashes[this.log.length - 1] : '', desync: this.desync, reconnects: this.matchReconnects,
      resumes: this.resumes, own: this.sent.length });
  }

  /** Whether this device plays another match (its first one always, unless the run is winding down). */
  more() {
    if (this.wrapped) return false;
    if (this.results.length === 0) return true;
    return this.o.keepPlaying ? this.o.keepPlaying() : this.results.length < (this.o.matches ?? 1);
  }

  /** Another match, or the end. */
  next() {
    clearTimeout(this.timer);
    this.timer = undefined;
    this.reset();
    this.lostSince = 0;
    if (!this.more()) { this.done(); return; }
    this.state = 'lobby';
    // The end reached this socket: queue on it at once; otherwise a fresh sign-in queues.
    if (this.socket?.connected) this.queue();
  }

  done() {
    if (this.state === 'done') return;
    this.state = 'done';
    clearTimeout(this.timer);
    const s = this.socket;
    this.socket = null;
    s?.removeAllListeners();
    s?.disconnect();
    this.finish(this.results);
  }

  /** Where the device stands, for a failure message. */
  describe() {
    return `${this.o.id} player ${this.pid} ${this.state} match ${this.matchId} side ${this.side} held ${this.log.length} sent ${this.sent.length} `
      + `echoed ${this.ownRelayed} turn ${this.turns} (${this.turn} ${this.phase}) conceded ${this.conceded} connected ${Boolean(this.socket?.connected)} `
      + `results ${this.results.length} errors ${JSON.stringify(this.errors)}`;
  }

  /**
   * No further match: a device waiting in the queue leaves now (its partner may never come), one in a match finishes
   * it first. With more than one match each, the last device of a run may be left with nobody to pair with.
   */
  wrapUp() {
    this.o.keepPlaying = () => false;
    this.wrapped = true;
    // One already paired plays the match it was paired for: leaving now would leave its partner a match to forfeit.
    if (this.matchId === 0 && !(this.state === 'queued' && this.paired) && this.state !== 'done') this.done();
  }

  /** Drops the connection as a network loss would (the server sees a transport close). */
  drop() {
    const s = this.socket;
    // A socket still connecting has nothing to lose yet (its own time-out handles a link that never comes up).
    if (!s?.connected) return;
    // Closing the engine's transport looks to the server like a lost link, not a client's goodbye.
    /** @type {any} */ (s.io).engine?.close();
  }
}
