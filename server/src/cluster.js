// @ts-check
// Several server processes sharing one Redis and one database. Each match is run by one process, its owner (the one
// that paired it); a player whose socket sits on another process (its home) has its match events forwarded to the
// owner, and everything the owner sends that socket goes back the same way, to the home, which emits it. Each process
// reads one channel of its own, in order. (The socket layer's Redis streams adapter joins the processes too, for what
// needs no order, such as closing a socket on another process; a match's traffic does not go through it: its local
// delivery of a broadcast waits for the publish, and its server-side messages travel apart from its broadcasts, so the
// order of what one socket receives could not be relied on.)
//
// Why a match's actions keep one order whichever processes its players are on:
// - Only the owner numbers actions. Forwarded events travel over one Redis connection from the home into one
//   subscription at the owner, so one socket's events reach the owner in the order it sent them, and the owner still
//   handles one socket's events one at a time (`Serial`).
// - Before an action is relayed it is appended to the match's log in Redis by a script that first checks this process
//   still owns the match (a fencing check: a process that stalled past its lease and lost the match can append
//   nothing). The appends of one process go over one connection, so they land in the order they were numbered, and the
//   action is emitted only once its append is acknowledged: whatever any device has seen is in the shared log, in the
//   same order.
// - Everything the owner sends to a socket on another process (the match's actions, answers to that socket, and the
//   notices that bind it to the match and unbind it) goes over the owner's one connection into the home's one channel,
//   and the home emits it in that order; the owner's own sockets get theirs at once. So a home learns its socket plays
//   the match before the socket hears anything of it, and learns it is over before the socket sees the end.
// When the owner dies, the others find out from its missing heartbeat; the first process to claim one of its matches
// (an atomic compare-and-set in Redis) rebuilds it from the shared log and the players resume into it as after any
// lost connection: each device resends exactly the actions the log's count for its side says the server never took.
import os from 'node:os';
import crypto from 'node:crypto';
import { Redis } from 'ioredis';
import { createAdapter } from '@socket.io/redis-streams-adapter';
import { Seat } from './session.js';
import { log } from './log.js';
import { send } from './emit.js';
import { Match, advance, isObject, RECENT } from './relay.js';

/** @typedef {import('./session.js').Session} Session */

const NOW = `local t = redis.call('TIME'); local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)`;

const SCRIPTS = {
  // KEYS servers; ARGV instance, lease: beats and answers the processes alive and those gone, with their last beat.
  beat: `${NOW}
    redis.call('ZADD', KEYS[1], now, ARGV[1])
    redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now - 3600000)
    return {now, redis.call('ZRANGEBYSCORE', KEYS[1], now - tonumber(ARGV[2]), '+inf'),
      redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', '(' .. (now - tonumber(ARGV[2])), 'WITHSCORES')}`,
  // KEYS queue, entries, servers; ARGV account, entry JSON, lease, this process: an entry of another account whose
  // process is alive (taken out of the queue), or nothing and the account queued. Among the oldest few, one on this
  // same process is taken first (its match then crosses no process), unless the oldest has waited two seconds. One
  // script, so no entry is taken twice.
  enqueue: `${NOW}
    local me = ARGV[1]
    if redis.call('HEXISTS', KEYS[2], me) == 1 then redis.call('HSET', KEYS[2], me, ARGV[2]) return false end
    while true do
      local ids = redis.call('ZRANGE', KEYS[1], 0, 15, 'WITHSCORES')
      if #ids == 0 then break end
      local pick, pickEntry, removed = nil, nil, false
      for i = 1, #ids, 2 do
        local id = ids[i]
        local e = redis.call('HGET', KEYS[2], id)
        local d = e and cjson.decode(e)
        local beat = d and redis.call('ZSCORE', KEYS[3], d.home)
        if not beat or tonumber(beat) < now - tonumber(ARGV[3]) then
          redis.call('ZREM', KEYS[1], id)
          redis.call('HDEL', KEYS[2], id)
          removed = true
        else
          if not pick then
            pick, pickEntry = id, e
            if now - tonumber(ids[i + 1]) >= 2000 then break end
          end
          if d.home == ARGV[4] then pick, pickEntry = id, e break end
        end
      end
      if pick then
        redis.call('ZREM', KEYS[1], pick)
        redis.call('HDEL', KEYS[2], pick)
        return pickEntry
      end
      if not removed then break end
    end
    redis.call('ZADD', KEYS[1], now, me)
    redis.call('HSET', KEYS[2], me, ARGV[2])
    return false`,
  // KEYS queue, entries; ARGV account, socket: out of the queue if that socket's entry is still there.
  dequeue: `
    local e = redis.call('HGET', KEYS[2], ARGV[1])
    if e and cjson.decode(e).sid == ARGV[2] then redis.call('ZREM', KEYS[1], ARGV[1]) redis.call('HDEL', KEYS[2], ARGV[1]) return 1 end
    return 0`,
  // KEYS owner, log, state; ARGV instance, side, entry ('' for a refused action), turns: the log's new length, 0 for a
  // refused action, -1 when this process no longer owns the match.
  took: `
    if redis.call('GET', KEYS[1]) ~= ARGV[1] then return -1 end
    redis.call('HINCRBY', KEYS[3], 'r' .. ARGV[2], 1)
    if ARGV[3] == '' then return 0 end
    redis.call('HSET', KEYS[3], 'turns', ARGV[4])
    return redis.call('RPUSH', KEYS[2], ARGV[3])`,
  // KEYS owner, servers, my matches; ARGV instance, lease, prefix, match: {1, previous owner} when this process owns
  // it now, {0, owner} when its owner is alive, {-1, ''} when no process runs it.
  claim: `${NOW}
    local o = redis.call('GET', KEYS[1])
    if not o then return {-1, ''} end
    if o == ARGV[1] then return {1, o} end
    local beat = redis.call('ZSCORE', KEYS[2], o)
    if beat and tonumber(beat) >= now - tonumber(ARGV[2]) then return {0, o} end
    redis.call('SET', KEYS[1], ARGV[1])
    redis.call('SREM', ARGV[3] .. 'srv:' .. o .. ':ms', ARGV[4])
    redis.call('SADD', KEYS[3], ARGV[4])
    return {1, o}`,
  // KEYS owner, state, log, live, my matches, then each player's running-match key; ARGV instance, match: the match's
  // keys go, if this process still owns it.
  release: `
    if redis.call('GET', KEYS[1]) ~= ARGV[1] then return 0 end
    redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
    redis.call('ZREM', KEYS[4], ARGV[2])
    redis.call('SREM', KEYS[5], ARGV[2])
    for i = 6, #KEYS do if redis.call('GET', KEYS[i]) == ARGV[2] then redis.call('DEL', KEYS[i]) end end
    return 1`,
  // KEYS key; ARGV value: deleted if it still holds the value.
  unset: `if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0`,
};

/** A player or watcher whose socket lives on another process, as the match's owner sees it. */
export class RemoteSession extends Seat {
  /**
   * @param {Cluster} cluster @param {string} sid @param {number} pid @param {string} home its process
   */
  constructor(cluster, sid, pid, home) {
    super();
    this.remote = true;
    this.home = home;
    this.sid = sid;
    this.pid = pid;
    // Everything goes to the home over one channel, so it reaches the socket in the order it was sent. The socket is in
    // no room of this process: the match's actions are sent to it one by one.
    this.socket = {
      id: sid,
      /** @param {string} ev @param {unknown} p */
      emit: (ev, p) => cluster.forward(home, { t: 'emit', sid, ev, p }),
      join() {},
      leave() {},
    };
  }

  get id() { return this.sid; }
}

/** A side of a match taken over from a process that died: nobody is there until the player resumes. */
class Vacant {
  /** @param {number} pid */
  constructor(pid) {
    this.pid = pid;
    this.connected = false;
    this.remote = false;
    this.match = null;
    this.side = 0;
    this.socket = { id: '', emit() {}, join() {}, leave() {} };
  }

  get id() { return ''; }
}

/**
 * What a home knows of the match one of its sockets plays on another process.
 * @typedef {{remote: true, id: number, owner: string, state: 'paired'|'started', room: string}} RemoteRef
 */

export class Cluster {
  /**
   * Connects to Redis, installs the adapter on `io` and starts beating. Throws when Redis cannot be reached.
   * @param {Record<string, any>} s settings @param {import('socket.io').Server} io
   */
  static async open(s, io) {
    // Commands issued in one turn of the event loop leave in one write, in order: far fewer system calls under load.
    const redis = new Redis(s.redis_url, { lazyConnect: true, connectionName: 'sanam', maxRetriesPerRequest: 3, enableAutoPipelining: true });
    // Errors come again on every retry; the first of a run of them is enough to read.
    let quiet = false;
    redis.on('error', (e) => { if (!quiet) log('error', 'redis', { error: String(e?.message ?? e) }); quiet = true; });
    redis.on('ready', () => { quiet = false; });
    await redis.connect();
    const c = new Cluster(s, io, redis);
    await c.start();
    return c;
  }

  /** @param {Record<string, any>} s @param {import('socket.io').Server} io @param {Redis} redis */
  constructor(s, io, redis) {
    this.s = s;
    this.io = io;
    this.redis = redis;
    this.p = s.redis_prefix;
    this.lease = Math.max(300, s.cluster_lease_ms);
    this.me = `${s.server_id || os.hostname()}:${process.pid}:${crypto.randomBytes(3).toString('hex')}`;
    // The rows this run makes carry its instance: those it leaves behind when it dies are found by it.
    s.server_id = this.me;
    /** @type {import('./relay.js').Relay|null} */
    this.relay = null;
    /** @type {import('./stats.js').Stats|null} */
    this.stats = null;
    /** @type {Map<string, Session>} this process's sockets by ID */
    this.local = new Map();
    /** @type {Map<string, RemoteSession>} other processes' sockets in this process's matches */
    this.remotes = new Map();
    /** @type {Set<string>} processes alive at the last beat */
    this.alive = new Set([this.me]);
    /** @type {Map<string, (ok: boolean) => void>} binds waiting for the home's answer, by match:socket */
    this.binding = new Map();
    /** @type {Map<number, Promise<any>>} claims under way */
    this.claiming = new Map();
    /** @type {Map<string, number>} gone processes with no match left to claim, since when */
    this.emptySince = new Map();
    /** @type {Record<string, string>} script name -> SHA */
    this.sha = {};
    this.lastBeat = Date.now();
    this.stopped = false;
    /** @type {NodeJS.Timeout|undefined} */
    this.timer = undefined;
    /** @type {Record<string, (x: any, p: any) => unknown>} */
    this.handlers = {};
    /** @type {(x: Session) => unknown} queues a socket again (set by the socket layer) */
    this.requeue = () => {};
  }

  /** @param {string} k */
  key(k) { return this.p + k; }
  /** @param {number} id @param {string} part */
  mkey(id, part) { return `${this.p}m:${id}:${part}`; }

  async start() {
    for (const [name, text] of Object.entries(SCRIPTS)) this.sha[name] = /** @type {string} */ (await this.redis.script('LOAD', text));
    this.sub = this.redis.duplicate();
    this.sub.on('error', () => {});
    await this.sub.subscribe(this.key(`fwd:${this.me}`));
    // Forwarded events published while the subscription was down are gone: the players of other processes get back in
    // by resuming, which resends what this process never took.
    this.sub.on('ready', () => {
      log('warn', 'forwarding resubscribed', { players: this.remotes.size });
      for (const m of this.R.live.values()) {
        for (const x of m.sessions) if (/** @type {any} */ (x).remote && x.connected) this.control(/** @type {any} */ (x), { t: 'drop', m: m.id });
      }
    });
    this.sub.on('message', (_ch, text) => {
      try { this.onForward(JSON.parse(text)); } catch (e) { log('error', 'forward failed', { error: String(/** @type {any} */ (e)?.stack ?? e) }); }
    });
    this.io.adapter(/** @type {any} */ (createAdapter(this.redis, {
      streamName: this.key('io'), channelPrefix: this.key('io'), maxLen: 200000, onlyPlaintext: true,
    })));
    await this.beat();
    const every = Math.max(100, Math.floor(this.lease / 6));
    this.timer = setInterval(() => { this.beat().catch((e) => log('error', 'beat failed', { error: String(e?.message ?? e) })); }, every);
  }

  /**
   * Runs a loaded script.
   * @param {keyof SCRIPTS} name @param {string[]} keys @param {(string|number)[]} args @returns {Promise<any>}
   */
  run(name, keys, args) {
    return this.redis.evalsha(this.sha[name], keys.length, ...keys, ...args);
  }

  /** @param {import('./relay.js').Relay} relay @param {import('./stats.js').Stats} stats */
  attach(relay, stats) {
    this.relay = relay;
    this.stats = stats;
    relay.cluster = this;
    const R = relay;
    /** @type {Record<string, (x: any, p: any) => unknown>} what a forwarded event does here, the owner */
    this.handlers = {
      playerready: (x) => R.ready(x),
      gameaction: (x, p) => R.action(x, p),
      requestnumbereffect: (x, p) => R.requestEffect(x, p),
      playerdoneeffect: (x, p) => R.doneEffect(x, p),
      statehash: (x, p) => R.stateHash(x, p),
      gameend: (x, p) => R.gameEnd(x, p),
      cancelmatching: (x) => R.cancel(x),
      // A match this process is still rebuilding is waited for.
      resume: async (x, p) => { await this.claiming.get(p?.match_id); return R.resume.resumeAfterOld(x, p); },
      spectate: async (x, p) => { await this.claiming.get(p?.match_id); return R.spectate.watch(x, p); },
      unspectate: (x) => R.spectate.leave(x),
      gone: (x) => {
        x.connected = false;
        R.gone(x);
        R.spectate.leave(x);
        if (this.remotes.get(x.sid) === x) this.remotes.delete(x.sid);
      },
    };
  }

  get R() { return /** @type {import('./relay.js').Relay} */ (this.relay); }

  // --- liveness -----------------------------------------------------------------------------------------------------

  async beat() {
    if (this.stopped) return;
    const [, alive, gone] = await this.run('beat', [this.key('srv')], [this.me, this.lease]);
    const stalled = Date.now() - this.lastBeat > this.lease;
    this.lastBeat = Date.now();
    this.alive = new Set(alive);
    if (stalled) await this.checkOwnership();
    this.watchOwners();
    this.watchHomes();
    await this.watchQueue();
    /** @type {[string, number][]} */
    const dead = [];
    for (let i = 0; i < gone.length; i += 2) dead.push([gone[i], Number(gone[i + 1])]);
    await this.adoptOrphans(dead);
  }

  /** After a stall longer than the lease, another process may have taken some of this one's matches. */
  async checkOwnership() {
    const ms = [...this.R.live.values()];
    if (ms.length === 0) return;
    const owners = await this.redis.mget(ms.map((m) => this.mkey(m.id, 'own')));
    ms.forEach((m, i) => { if (owners[i] !== this.me) this.lost(m); });
  }

  /** This process's sockets whose match ran on a process that is gone: they get back in by resuming. */
  watchOwners() {
    for (const x of this.local.values()) {
      const ref = /** @type {RemoteRef|null} */ (/** @type {any} */ (x.match));
      if (ref?.remote && !this.alive.has(ref.owner)) {
        x.match = null;
        x.side = 0;
        x.socket.leave(ref.room);
        if (ref.state === 'paired') send(x, 'cancelmatching');
        // A dropped connection, not a server-side disconnect: the device reconnects and resumes as after any loss.
        else x.socket.conn.close();
      }
      const w = /** @type {any} */ (x.watching);
      if (w?.remote && !this.alive.has(w.owner)) { x.watching = null; x.socket.leave(`watch:${w.id}`); x.socket.conn.close(); }
    }
  }

  /** Players and watchers of this process's matches whose process is gone are gone too. */
  watchHomes() {
    for (const rs of this.remotes.values()) {
      if (rs.connected && !this.alive.has(rs.home)) this.handle(rs, { ev: 'gone' });
    }
  }

  /**
   * A queued socket taken out of the queue by a process that died before it made the match is queued again.
   */
  async watchQueue() {
    const queued = [...this.local.values()].filter((x) => x.queued && !x.match && x.pid !== null);
    if (queued.length === 0) return;
    const entries = await this.redis.hmget(this.key('qe'), ...queued.map((x) => String(x.pid)));
    const now = Date.now();
    for (let i = 0; i < queued.length; i++) {
      const x = /** @type {any} */ (queued[i]);
      const e = entries[i];
      if (e && JSON.parse(e).sid === x.id) { x.missingSince = 0; continue; }
      x.missingSince ||= now;
      if (now - x.missingSince < 2 * this.lease || !x.queued || x.match) continue;
      x.missingSince = 0;
      log('info', 'queued again', { player: x.pid, reason: 'its pairing never finished' });
      x.serial.push(() => this.requeue(x));
    }
  }

  /**
   * The matches of processes gone for twice the lease are claimed here, so a match nobody resumes still ends (by the
   * forfeit of the side that stays away). The wait lets the players' own resumes claim them first, where they are.
   * @param {[string, number][]} dead
   */
  async adoptOrphans(dead) {
    const now = Date.now();
    for (const [inst, at] of dead) {
      if (now - at < 2 * this.lease) continue;
      const set = this.key(`srv:${inst}:ms`);
      const ids = (await this.redis.smembers(set)).map(Number);
      if (ids.length === 0) {
        // Every match it had told Redis of is claimed. Rows it made and died before telling of (a pair whose row was
        // written a moment before the kill) can never run: its open rows that no process owns in Redis are given up
        // (a claim still recording its new owner in the database owns it in Redis already), and it is forgotten.
        const since = this.emptySince.get(inst) ?? now;
        this.emptySince.set(inst, since);
        if (now - since < this.lease) continue;
        const open = await this.R.storage.openMatchesOf(inst);
        const owned = open.length > 0 ? await this.redis.mget(open.map((id) => this.mkey(id, 'own'))) : [];
        const orphans = open.filter((_, i) => owned[i] === null);
        for (const id of orphans) await this.R.storage.abandonMatch(id, 'server gone');
        if (orphans.length > 0) log('info', 'matches of a gone process abandoned', { process: inst, count: orphans.length });
        await this.redis.zrem(this.key('srv'), inst);
        this.emptySince.delete(inst);
        continue;
      }
      // Every survivor tries them all in its own order; each claim is atomic, so they spread over the survivors.
      for (const id of ids.sort(() => Math.random() - 0.5).slice(0, 200)) await this.takeOver(id);
    }
  }

  // --- the queue ----------------------------------------------------------------------------------------------------

  /**
   * Queues the socket, or takes out the earliest other account queued on any process and answers it.
   * @param {Session} x @returns {Promise<Session|RemoteSession|undefined>}
   */
  async enqueue(x) {
    const pid = /** @type {number} */ (x.pid);
    x.queued = true;
    for (let tries = 0; tries < 20; tries++) {
      const entry = JSON.stringify({ pid, sid: x.id, home: this.me, deck: /** @type {string[]} */ (x.deck).join(':') });
      const got = await this.run('enqueue', [this.key('q'), this.key('qe'), this.key('srv')], [pid, entry, this.lease, this.me]);
      if (!got) return undefined;
      const e = JSON.parse(got);
      if (e.home === this.me) {
        const o = this.local.get(e.sid);
        // Its socket went while it waited in the queue: try the next one.
        if (!o || !o.connected || !o.queued || o.match || o.pid !== e.pid) continue;
        return o;
      }
      const rs = this.remoteSession(e.sid, e.pid, e.home);
      rs.deck = String(e.deck).split(':').filter((c) => c !== '');
      rs.queued = true;
      return rs;
    }
    return undefined;
  }

  /** @param {Session} x */
  dequeue(x) {
    x.queued = false;
    if (x.pid === null) return;
    this.run('dequeue', [this.key('q'), this.key('qe')], [x.pid, x.id]).catch((e) => log('error', 'dequeue failed', { error: String(e?.message ?? e) }));
  }

  /** @param {string} sid @param {number} pid @param {string} home */
  remoteSession(sid, pid, home) {
    let rs = this.remotes.get(sid);
    if (!rs || rs.pid !== pid || !rs.connected) {
      rs = new RemoteSession(this, sid, pid, home);
      this.remotes.set(sid, rs);
    }
    return rs;
  }

  // --- a match's life on its owner --------------------------------------------------------------------------------

  /** A pair was made here: this process owns it. @param {Match} m */
  async paired(m) {
    await this.redis.multi()
      .set(this.mkey(m.id, 'own'), this.me)
      .del(this.mkey(m.id, 'log'))
      .hset(this.mkey(m.id, 'st'), { p1: m.pids[0], p2: m.pids[1], deck1: m.deck1, deck2: m.deck2, r1: 0, r2: 0, turns: 0, w: 0 })
      .sadd(this.key(`srv:${this.me}:ms`), String(m.id))
      .exec();
  }

  /**
   * Tells a remote player's process its socket is in the match (it then sends "match" itself), and waits for the
   * answer: false when the socket left the queue meanwhile or its process does not answer.
   * @param {RemoteSession} x @param {Match} m @param {number} side
   * @returns {Promise<boolean>}
   */
  bind(x, m, side) {
    const k = `${m.id}:${x.sid}`;
    return new Promise((resolve) => {
      const t = setTimeout(() => { this.binding.delete(k); resolve(false); }, 2 * this.lease);
      this.binding.set(k, (ok) => { clearTimeout(t); this.binding.delete(k); resolve(ok); });
      this.control(x, { t: 'bind', pid: x.pid, m: m.id, side, owner: this.me, state: 'paired', reply: true });
    });
  }

  /** A remote socket took a side by resuming. @param {RemoteSession} x @param {Match} m */
  rebound(x, m) {
    this.control(x, { t: 'bind', pid: x.pid, m: m.id, side: x.side, owner: this.me, state: 'started', reply: false });
  }

  /** A remote socket is out of the match (before its end is sent). @param {RemoteSession} x @param {Match} m */
  unbind(x, m) {
    this.control(x, { t: 'unbind', m: m.id });
    // Late hashes of the losing device still find it for a while.
    setTimeout(() => { if (this.remotes.get(x.sid) === x && !x.match) this.remotes.delete(x.sid); }, 30000).unref();
  }

  /** @param {Match} m */
  async started(m) {
    // A remote player's process learns the match runs (a lost owner then means resuming, not going back to the menu).
    for (const x of m.sessions) if (/** @type {any} */ (x).remote) this.rebound(/** @type {any} */ (x), m);
    await this.redis.multi()
      .set(this.key(`a:${m.pids[0]}:m`), String(m.id))
      .set(this.key(`a:${m.pids[1]}:m`), String(m.id))
      .zadd(this.key('live'), m.id, String(m.id))
      .exec();
  }

  /**
   * An action (text) or a refused one (null) taken from a side: counted and logged in Redis before it is relayed.
   * Resolves false when another process owns the match now.
   * @param {Match} m @param {number} side @param {string|null} text @param {number} at
   */
  async took(m, side, text, at) {
    const index = m.log.length;
    const n = await this.run('took', [this.mkey(m.id, 'own'), this.mkey(m.id, 'log'), this.mkey(m.id, 'st')],
      [this.me, side, text === null ? '' : `${side}|${at}|${text}`, m.turns]);
    if (n === -1) { this.lost(m); return false; }
    if (text !== null && n !== index) log('warn', 'shared log length differs', { match: m.id, shared: n, here: index });
    return true;
  }

  /** A match that ended or was dissolved: its keys go. @param {Match} m */
  ended(m) {
    const keys = [this.mkey(m.id, 'own'), this.mkey(m.id, 'st'), this.mkey(m.id, 'log'), this.key('live'), this.key(`srv:${this.me}:ms`),
      this.key(`a:${m.pids[0]}:m`), this.key(`a:${m.pids[1]}:m`)];
    this.run('release', keys, [this.me, m.id]).catch((e) => log('error', 'release failed', { match: m.id, error: String(e?.message ?? e) }));
  }

  /** @param {Match} m */
  watchers(m) {
    this.redis.hset(this.mkey(m.id, 'st'), 'w', m.watchers.size).catch(() => {});
  }

  /**
   * Another process owns the match now (this one stalled past its lease): it is dropped here and its players, who may
   * have sent actions this process can no longer relay, resume at the new owner.
   * @param {Match} m
   */
  lost(m) {
    if (this.R.live.get(m.id) !== m) return;
    log('warn', 'match lost to another process', { match: m.id });
    m.state = 'cancelled';
    this.R.live.delete(m.id);
    this.R.resume.ended(m);
    for (const x of m.sessions) {
      if (x.match === m) { x.match = null; x.side = 0; }
      if (/** @type {any} */ (x).remote) this.control(/** @type {any} */ (x), { t: 'drop', m: m.id });
      else if (x.connected) { x.socket.leave(m.room); x.socket.conn.close(); }
    }
    for (const w of [...m.watchers]) {
      m.watchers.delete(w);
      w.watching = null;
      if (!/** @type {any} */ (w).remote && w.connected) { w.socket.leave(m.watchRoom); w.socket.conn.close(); }
    }
  }

  /**
   * Claims a running match whose owner is gone and rebuilds it from the shared log, both sides away until they resume.
   * @param {number} id @returns {Promise<{match?: Match, owner?: string}>} the match, or the process that owns it
   */
  takeOver(id) {
    const already = this.claiming.get(id);
    if (already) return already;
    const p = (async () => {
      const [code, prev] = await this.run('claim', [this.mkey(id, 'own'), this.key('srv'), this.key(`srv:${this.me}:ms`)],
        [this.me, this.lease, this.p, id]);
      if (code === -1) return {};
      if (code === 0) return { owner: prev };
      const mine = this.R.live.get(id);
      if (mine) return { match: mine };
      // Still this process's own but no longer live here (it is ending, or was given up): nothing to take over.
      if (prev === this.me) return {};
      const [[, st], [, entries]] = /** @type {any} */ (await this.redis.multi().hgetall(this.mkey(id, 'st')).lrange(this.mkey(id, 'log'), 0, -1).exec());
      const row = await this.R.storage.matchForReplay(id);
      if (!row || row.state !== 'started' || !st?.p1) {
        if (row?.state === 'paired') await this.R.storage.cancelMatch(id, 'server gone', Date.now());
        this.ended(/** @type {any} */ ({ id, pids: [Number(st?.p1 ?? 0), Number(st?.p2 ?? 0)] }));
        return {};
      }
      await this.R.storage.setMatchServer(id, this.me);
      const m = rebuild(id, st, entries);
      this.R.live.set(id, m);
      this.R.resume.started(m);
      this.R.stats.matches.taken_over++;
      log('info', 'match taken over', { match: id, from: prev, actions: m.log.length });
      return { match: m };
    })().finally(() => this.claiming.delete(id));
    this.claiming.set(id, p);
    return p;
  }

  // --- a socket's home --------------------------------------------------------------------------------------------

  /**
   * Sends a match event of a socket whose match runs on another process to that process. False when the event is
   * not one to forward (the socket's match runs here, or it has none).
   * @param {Session} x @param {string} ev @param {unknown} p
   */
  forwarded(x, ev, p) {
    const ref = /** @type {RemoteRef|null} */ (/** @type {any} */ (x.match));
    let target = ref?.remote ? ref : null;
    // The losing device's last hashes come after its end.
    if (!target && !ref && ev === 'statehash') {
      const last = /** @type {any} */ (x.lastMatch);
      if (last?.remote) target = last;
    }
    if (!target) return false;
    this.forward(target.owner, { t: 'ev', ev, m: target.id, sid: x.id, pid: x.pid, home: this.me, p });
    return true;
  }

  /** @param {string} owner @param {Record<string, unknown>} msg */
  forward(owner, msg) {
    this.redis.publish(this.key(`fwd:${owner}`), JSON.stringify(msg)).catch((e) => log('error', 'forward failed', { error: String(e?.message ?? e) }));
  }

  /** A notice to a remote socket's process about that socket. @param {RemoteSession} x @param {Record<string, unknown>} msg */
  control(x, msg) {
    this.forward(x.home, { ...msg, sid: x.sid });
  }

  /**
   * The socket went away: its remote match or watch hears it.
   * @param {Session} x @returns {boolean} whether it was handled here
   */
  gone(x) {
    const ref = /** @type {any} */ (x.match);
    if (ref?.remote) this.forward(ref.owner, { t: 'ev', ev: 'gone', m: ref.id, sid: x.id, pid: x.pid, home: this.me });
    const w = /** @type {any} */ (x.watching);
    if (w?.remote) { this.forward(w.owner, { t: 'ev', ev: 'unspectate', m: w.id, sid: x.id, pid: x.pid, home: this.me }); x.watching = null; }
    return Boolean(ref?.remote);
  }

  /** The socket stops watching a match of another process. @param {Session} x */
  unwatch(x) {
    const w = /** @type {any} */ (x.watching);
    if (!w?.remote) return false;
    x.watching = null;
    x.socket.leave(`watch:${w.id}`);
    this.forward(w.owner, { t: 'ev', ev: 'unspectate', m: w.id, sid: x.id, pid: x.pid, home: this.me });
    return true;
  }

  /**
   * C "resume" at the socket's home: resumed here if this process owns the match (or takes it over from a process that
   * is gone), else forwarded to its owner. An owner that never answers (it died just now) is asked again once it counts
   * as gone.
   * @param {Session} x @param {unknown} p @param {number} [tries]
   * @returns {Promise<string|null>}
   */
  async resume(x, p, tries = 0) {
    if (!isObject(p) || !Number.isInteger(p.match_id) || !Number.isInteger(p.index)) return this.R.resume.resumeAfterOld(x, p);
    const id = /** @type {number} */ (p.match_id);
    const { match, owner } = await this.takeOver(id);
    if (match || !owner) return this.R.resume.resumeAfterOld(x, p);
    if (x.match && /** @type {any} */ (x.match).id !== id) return this.R.resume.resumeAfterOld(x, p);
    this.forward(owner, { t: 'ev', ev: 'resume', m: id, sid: x.id, pid: x.pid, home: this.me, p });
    const ax = /** @type {any} */ (x);
    clearTimeout(ax.resumeTimer);
    ax.resumeTimer = setTimeout(() => {
      const bound = /** @type {any} */ (x.match);
      // An owner still alive has answered (a refusal too); one that died meanwhile never will.
      if (!x.connected || (bound && bound.id === id) || this.alive.has(owner)) return;
      if (tries >= 3) { send(x, 'resume', { ok: false, match_id: id, reason: 'no answer from the match\'s server' }); return; }
      x.serial.push(() => this.resume(x, p, tries + 1));
    }, this.lease + 500);
    return null;
  }

  /**
   * C "spectate" at the socket's home: a match of another process is watched through its owner.
   * @param {Session} x @param {unknown} p
   */
  async watch(x, p) {
    if (!isObject(p) || !Number.isInteger(p.match_id) || x.match || x.queued) return this.R.spectate.watch(x, p);
    const id = /** @type {number} */ (p.match_id);
    const owner = await this.redis.get(this.mkey(id, 'own'));
    if (!owner || owner === this.me || !this.alive.has(owner)) return this.R.spectate.watch(x, p);
    this.R.spectate.leave(x);
    /** @type {any} */ (x).watching = { remote: true, id, owner };
    this.forward(owner, { t: 'ev', ev: 'spectate', m: id, sid: x.id, pid: x.pid, home: this.me, p });
    return null;
  }

  /** C "livematches": the running matches of every process. @param {Session} x */
  async list(x) {
    const ids = (await this.redis.zrevrange(this.key('live'), 0, 49)).map(Number);
    const q = this.redis.multi();
    for (const id of ids) q.hmget(this.mkey(id, 'st'), 'p1', 'p2', 'turns', 'w').llen(this.mkey(id, 'log'));
    const r = /** @type {any[]} */ (await q.exec());
    const matches = [];
    for (let i = 0; i < ids.length; i++) {
      const [p1, p2, turns, w] = r[2 * i][1];
      if (p1 === null) continue;
      matches.push({ match_id: ids[i], turns: Number(turns), actions: Number(r[2 * i + 1][1]), watchers: Number(w), players: [Number(p1), Number(p2)].includes(/** @type {number} */ (x.pid)) });
    }
    send(x, 'livematches', { matches });
    return null;
  }

  /** The running match of an account on any process. @param {number|null} pid @returns {Promise<number|null>} */
  async running(pid) {
    if (pid === null) return null;
    const id = await this.redis.get(this.key(`a:${pid}:m`));
    if (!id) return null;
    return (await this.redis.exists(this.mkey(Number(id), 'own'))) ? Number(id) : null;
  }

  /**
   * After a login: an older socket of the account on another process is closed (the one here is closed by the socket
   * layer), and a running match is announced.
   * @param {Session} x
   */
  async login(x) {
    const mine = `${this.me}|${x.id}`;
    const old = /** @type {string|null} */ (await this.redis.set(this.key(`a:${x.pid}`), mine, 'GET'));
    if (old && old !== mine) {
      const [inst, sid] = old.split('|');
      if (inst !== this.me) {
        log('info', 'older socket replaced', { player: x.pid, socket: sid, on: inst });
        this.io.in(sid).disconnectSockets(true);
      }
    }
    const id = await this.running(x.pid);
    if (id === null || /** @type {any} */ (x.match)?.id === id) return;
    const [[, st], [, n]] = /** @type {any} */ (await this.redis.multi().hmget(this.mkey(id, 'st'), 'p1', 'p2').llen(this.mkey(id, 'log')).exec());
    const side = Number(st[0]) === x.pid ? 1 : Number(st[1]) === x.pid ? 2 : 0;
    if (side) send(x, 'matchrunning', { match_id: id, side, actions: Number(n) });
  }

  /** @param {Session} x */
  logout(x) {
    if (x.pid === null) return;
    this.run('unset', [this.key(`a:${x.pid}`)], [`${this.me}|${x.id}`]).catch(() => {});
  }

  // --- messages between processes -------------------------------------------------------------------------------

  /** From another process: a socket's event to this owner, or what an owner sends a socket of this home. @param {any} msg */
  onForward(msg) {
    if (msg.t === 'emit') {
      const x = this.local.get(msg.sid);
      if (x && typeof msg.ev === 'string') send(x, msg.ev, msg.p);
      return;
    }
    if (msg.t === 'bind' || msg.t === 'unbind' || msg.t === 'drop') {
      this.onControl(msg);
      return;
    }
    if (msg.t === 'bound') {
      this.binding.get(`${msg.m}:${msg.sid}`)?.(Boolean(msg.ok));
      return;
    }
    if (msg.t !== 'ev' || typeof msg.sid !== 'string' || !Number.isInteger(msg.pid) || typeof msg.home !== 'string') return;
    const rs = this.remoteSession(msg.sid, msg.pid, msg.home);
    this.handle(rs, msg);
  }

  /**
   * A forwarded event, handled as the socket's own would be here, one at a time per socket.
   * @param {RemoteSession} rs @param {{ev: string, p?: unknown}} msg
   */
  handle(rs, msg) {
    const h = this.handlers[msg.ev];
    if (!h) return;
    rs.serial.push(() => {
      /** @param {unknown} why */
      const done = (why) => {
        if (typeof why !== 'string') return;
        if (this.stats) this.stats.refusals++;
        if (rs.logBucket.take()) log('info', 'refused', { event: msg.ev, reason: why, player: rs.pid, socket: rs.sid, from: rs.home });
      };
      /** @param {unknown} e */
      const failed = (e) => log('error', 'handler failed', { event: msg.ev, player: rs.pid, error: String(/** @type {any} */ (e)?.stack ?? e) });
      try {
        const r = h(rs, msg.p);
        if (r instanceof Promise) return r.then(done, failed);
        done(r);
      } catch (e) { failed(e); }
      return undefined;
    });
  }

  /** From an owner to the process holding the socket, in order with what it sends the socket. @param {any} msg */
  onControl(msg) {
    if (!isObject(msg) || typeof msg.sid !== 'string') return;
    const x = this.local.get(msg.sid);
    if (!x) return;
    const room = `match:${msg.m}`;
    if (msg.t === 'bind') {
      const forPair = msg.state === 'paired';
      const ok = x.connected && x.pid === msg.pid && (forPair ? x.queued && !x.match : true);
      if (ok) {
        if (forPair) x.queued = false;
        clearTimeout(/** @type {any} */ (x).resumeTimer);
        /** @type {any} */ (x).match = { remote: true, id: msg.m, owner: msg.owner, state: msg.state, room };
        x.side = msg.side;
        if (forPair) send(x, 'match');
      }
      if (msg.reply) this.forward(msg.owner, { t: 'bound', m: msg.m, sid: x.id, ok });
      return;
    }
    const ref = /** @type {any} */ (x.match);
    if ((msg.t === 'unbind' || msg.t === 'drop') && ref?.remote && ref.id === msg.m) {
      x.lastMatch = ref;
      x.lastSide = x.side;
      x.match = null;
      x.side = 0;
      x.socket.leave(room);
      if (msg.t === 'drop') x.socket.conn.close();
    }
  }

  /** Stops beating and leaves the cluster: the others take over this process's matches at once. */
  async stop() {
    this.stopped = true;
    clearInterval(this.timer);
    await this.redis.zrem(this.key('srv'), this.me).catch(() => {});
  }

  async close() {
    await this.sub?.quit().catch(() => {});
    await this.redis.quit().catch(() => {});
  }
}

/**
 * A running match from the shared log: both players away until they resume.
 * @param {number} id @param {Record<string, string>} st @param {string[]} entries "side|at|text" each
 */
function rebuild(id, st, entries) {
  const p1 = Number(st.p1);
  const p2 = Number(st.p2);
  const m = new Match(id, /** @type {any} */ (new Vacant(p1)), /** @type {any} */ (new Vacant(p2)), st.deck1, st.deck2);
  m.state = 'started';
  for (const e of entries) {
    const a = e.indexOf('|');
    const b = e.indexOf('|', a + 1);
    const text = e.slice(b + 1);
    m.log.push(text);
    m.logSides.push(Number(e.slice(0, a)));
    m.logAt.push(Number(e.slice(a + 1, b)));
    m.relayed++;
    m.logged++;
    m.recent[m.relayed % RECENT] = text;
    advance(m, JSON.parse(text));
  }
  m.received = [Number(st.r1 ?? 0), Number(st.r2 ?? 0)];
  // Hashes the old owner was still pairing up are not asked for again: compare from here on.
  m.lastHash = [m.relayed, m.relayed];
  const now = Date.now();
  m.goneAt = [now, now];
  m.lastActionAt = now;
  return m;
}
