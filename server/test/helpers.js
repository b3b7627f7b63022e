// @ts-check
// Test harness: the real server process on a free port with a temporary data folder, and socket.io clients.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { io } from 'socket.io-client';
import Database from 'better-sqlite3';
import pg from 'pg';
import { mintToken } from '../src/identity.js';
import { mintReceipt } from '../src/economy.js';

const root = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..');
export const TOKEN_KEY = 'test-token-key';
export const STORE_KEY = 'test-store-key';

/** Which database the servers of this run keep their state in ("sqlite" unless the runner says "pg"). */
export const DB_KIND = process.env.SANAM_TEST_DB === 'pg' ? 'pg' : 'sqlite';
pg.types.setTypeParser(20, (v) => Number(v));
pg.types.setTypeParser(1700, (v) => Number(v));

/** The URL of the same server with another database. @param {string} url @param {string} db */
const withDatabase = (url, db) => { const u = new URL(url); u.pathname = '/' + db; return u.toString(); };

/**
 * On PostgreSQL, a database of its own for each data folder (a restarted server finds its state again).
 * @param {string} dataDir @returns {Promise<string>} its URL
 */
export async function testDatabase(dataDir) {
  const base = /** @type {string} */ (process.env.SANAM_TEST_PG_URL);
  const name = `${process.env.SANAM_TEST_PG_PREFIX ?? 'sanam_t_'}${path.basename(dataDir).toLowerCase().replace(/[^a-z0-9]/g, '_')}`;
  const client = new pg.Client({ connectionString: base });
  await client.connect();
  try {
    await client.query(`CREATE DATABASE "${name}"`);
  } catch (e) {
    // Already made for this folder (23505: by a server starting beside this one at the same moment).
    if (!['42P04', '23505'].includes(/** @type {any} */ (e).code)) throw e;
  } finally {
    await client.end();
  }
  return withDatabase(base, name);
}

/**
 * @param {{settings?: Record<string, any>, dev?: boolean, dataDir?: string, args?: string[], env?: Record<string, string>,
 *   databaseUrl?: string}} [o] `databaseUrl`: a PostgreSQL database to share with other servers (default: one of its own)
 */
export async function startServer(o = {}) {
  const dataDir = o.dataDir ?? fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-test-'));
  const databaseUrl = o.databaseUrl ?? (DB_KIND === 'pg' ? await testDatabase(dataDir) : '');
  const settingsFile = path.join(dataDir, 'test-settings.json');
  fs.writeFileSync(settingsFile, JSON.stringify(o.settings ?? {}));
  const args = ['src/main.js', '--port', '0', '--data', dataDir, '--settings', settingsFile, ...(o.dev ? ['--dev'] : []), ...(o.args ?? [])];
  const proc = spawn(process.execPath, args, {
    cwd: root,
    // The URL goes in the environment, not the command line, where any local user could read it.
    env: { ...process.env, SANAM_TOKEN_KEY: TOKEN_KEY, SANAM_STORE_KEY: STORE_KEY, ...(databaseUrl ? { DATABASE_URL: databaseUrl } : {}), ...o.env },
    stdio: ['ignore', 'pipe', 'pipe'],
  });
  /** @type {string[]} */
  const logLines = [];
  let stdout = '';
  let errBuf = '';
  proc.stderr.on('data', (d) => {
    errBuf += d;
    const lines = errBuf.split('\n');
    errBuf = lines.pop() ?? '';
    logLines.push(...lines);
  });
  const exited = new Promise((resolve) => proc.on('exit', (code, signal) => resolve({ code, signal })));
  const port = await new Promise((resolve, reject) => {
    const t = setTimeout(() => reject(new Error('server did not start: ' + logLines.join('\n'))), 10000);
    proc.stdout.on('data', (d) => {
      stdout += d;
      const m = /listening on port (\d+)/.exec(stdout);
      if (m) { clearTimeout(t); resolve(Number(m[1])); }
    });
    exited.then(() => reject(new Error('server exited: ' + logLines.join('\n') + errBuf)));
  });
  const url = `http://127.0.0.1:${port}`;
  /** @type {pg.Pool|null} */
  let pool = null;
  return {
    port, url, dataDir, proc, logLines, exited,
    /** The server's own PostgreSQL database ('' on SQLite). */
    databaseName: databaseUrl ? new URL(databaseUrl).pathname.slice(1) : '',
    get stdout() { return stdout; },
    async stats() { return (await fetch(url + '/stats')).json(); },
    async stop() { if (proc.exitCode === null && proc.signalCode === null) proc.kill('SIGTERM'); return exited; },
    async kill() { if (proc.exitCode === null && proc.signalCode === null) proc.kill('SIGKILL'); return exited; },
    /**
     * Rows of a query on the server's database, "?" for each parameter, on either database.
     * @param {string} sql @param {unknown[]} params @returns {Promise<any[]>}
     */
    async query(sql, ...params) {
      if (DB_KIND === 'sqlite') {
        const db = new Database(path.join(dataDir, 'sanam.db'), { readonly: true });
        try { return db.prepare(sql).all(...params); } finally { db.close(); }
      }
      pool ??= new pg.Pool({ connectionString: databaseUrl, max: 2, allowExitOnIdle: true });
      let n = 0;
      return (await pool.query(sql.replace(/\?/g, () => `$${++n}`), params)).rows;
    },
    /** The first row of a query. @param {string} sql @param {unknown[]} params */
    async row(sql, ...params) { return (await this.query(sql, ...params))[0]; },
    /** waits until a log line matches */
    async logged(/** @type {RegExp} */ re, ms = 3000) {
      const end = Date.now() + ms;
      while (Date.now() < end) {
        const hit = logLines.find((l) => re.test(l));
        if (hit) return hit;
        await sleep(20);
      }
      throw new Error(`no log line matching ${re}`);
    },
  };
}

/** @param {number} ms */
export const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

export class Client {
  /** @param {string} url @param {{jitterMs?: number}} [o] */
  constructor(url, o = {}) {
    this.socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false });
    /** @type {Map<string, any[]>} */
    this.inbox = new Map();
    /** @type {{event: string, resolve: (v: any) => void}[]} */
    this.waiters = [];
    /** every event in arrival order */
    this.all = /** @type {{event: string, data: any}[]} */ ([]);
    this.jitterMs = o.jitterMs ?? 0;
    this.chain = Promise.resolve();
    this.disconnected = new Promise((resolve) => this.socket.on('disconnect', resolve));
    this.socket.onAny((event, data) => {
      this.all.push({ event, data });
      const i = this.waiters.findIndex((w) => w.event === event);
      if (i >= 0) { this.waiters.splice(i, 1)[0].resolve(data); return; }
      if (!this.inbox.has(event)) this.inbox.set(event, []);
      this.inbox.get(event)?.push(data);
    });
  }

  connected(ms = 3000) {
    return new Promise((resolve, reject) => {
      if (this.socket.connected) return resolve(undefined);
      // A server killed in the middle of the handshake may leave neither notice coming.
      const t = setTimeout(() => reject(new Error('not connected')), ms);
      this.socket.once('connect', () => { clearTimeout(t); resolve(undefined); });
      this.socket.once('connect_error', (e) => { clearTimeout(t); reject(e); });
    });
  }

  /** Sends in order; with jitter each send waits a random extra delay, as a slow link would, never reordering. */
  emit(/** @type {string} */ event, /** @type {any[]} */ ...args) {
    if (!this.jitterMs) { this.socket.emit(event, ...args); return; }
    // Sends wait in one chain, so a longer delay holds back what follows, as on one TCP stream.
    const wait = Math.random() * this.jitterMs;
    this.chain = this.chain.then(() => (wait >= 1 ? sleep(wait) : undefined)).then(() => { this.socket.emit(event, ...args); });
  }

  /** The next event of that name (already received or still to come). */
  next(/** @type {string} */ event, ms = 3000) {
    const q = this.inbox.get(event);
    if (q && q.length) return Promise.resolve(q.shift());
    return new Promise((resolve, reject) => {
      const w = { event, resolve: (/** @type {any} */ v) => { clearTimeout(t); resolve(v); } };
      const t = setTimeout(() => {
        this.waiters.splice(this.waiters.indexOf(w), 1);
        reject(new Error(`no "${event}" within ${ms} ms`));
      }, ms);
      this.waiters.push(w);
    });
  }

  /** Resolves true when no event of that name came within `ms`. */
  async none(/** @type {string} */ event, ms = 300) {
    await sleep(ms);
    return !(this.inbox.get(event)?.length);
  }

  /** Forgets what came so far. */
  clear() { this.inbox.clear(); }

  close() { this.socket.disconnect(); }
}

/** @param {string} id @param {{type?: number, ttl?: number, key?: string}} [o] */
export const token = (id, o = {}) => mintToken(o.key ?? TOKEN_KEY, { id, type: o.type ?? 1, ttlSeconds: o.ttl ?? 3600 });
/** @param {string} product @param {string} [store] @param {string} [nonce] */
export const receipt = (product, store = 'GooglePlay', nonce) => mintReceipt(store, product, STORE_KEY, nonce);

let seq = 0;
/** A connected client logged in as a fresh identity; resolves with the client and its S2. */
export async function player(/** @type {{url: string}} */ server, o = /** @type {{id?: string, jitterMs?: number}} */ ({})) {
  const c = new Client(server.url, { jitterMs: o.jitterMs });
  await c.connected();
  const id = o.id ?? `p${process.pid}-${++seq}-${Math.random().toString(36).slice(2, 8)}`;
  c.socket.emit('getplayerdata', { playerref_id: id, playerref_id_type: 1, playerref_token: token(id) });
  const data = await c.next('getplayerdata');
  return Object.assign(c, { id, data });
}

/** Parses "a:1;b:2" into a Map. @param {string} s */
export const pairs = (s) => new Map(s.split(';').filter(Boolean).map((e) => { const [k, v] = e.split(':'); return [k, Number(v)]; }));

/** An action object as the client builds it. */
export function action(/** @type {Partial<Record<string, any>>} */ o = {}) {
  return { playerSide: 1, cardID: '', effectID: '', action: 'Mana', actionDetail: '', actionMagnitueList: [], targetIDList: [], ...o };
}

/**
 * Two fresh players paired and started; resolves with both clients by side and the gamestart payloads.
 * @param {{url: string}} server
 */
export async function startedMatch(server, o = /** @type {{jitterMs?: number}} */ ({})) {
  const a = await player(server, o);
  const b = await player(server, o);
  a.socket.emit('matching', { deck: '' });
  b.socket.emit('matching', { deck: '' });
  await Promise.all([a.next('match'), b.next('match')]);
  a.socket.emit('playerready');
  b.socket.emit('playerready');
  const [ga, gb] = await Promise.all([a.next('gamestart'), b.next('gamestart')]);
  const [p1, p2] = ga.side === 1 ? [a, b] : [b, a];
  return { p1, p2, start1: ga.side === 1 ? ga : gb, start2: ga.side === 1 ? gb : ga, matchId: ga.match_id };
}

/** Relays a "TurnAndPhase" from the side holding the turn. @param {Client} c @param {number} side @param {string} phase @param {number} nextTurn */
export const phase = (c, side, phase, nextTurn) => c.emit('gameaction', action({ playerSide: side, action: 'TurnAndPhase', actionDetail: phase, targetIDList: [String(nextTurn)] }));

/** The Redis the tests of several processes use (the runner starts one for the PostgreSQL run). */
export const REDIS_URL = process.env.SANAM_TEST_REDIS_URL ?? '';

/** Why the tests of several processes cannot run here ('' when they can). */
export function clusterSkip() {
  if (DB_KIND !== 'pg') return 'several processes share PostgreSQL only';
  if (!REDIS_URL) return 'no Redis (SANAM_TEST_REDIS_URL)';
  return '';
}

/**
 * Several real server processes on one fresh PostgreSQL database and a Redis key prefix of their own, so clusters
 * of tests running at once never meet.
 * @param {{processes?: number, settings?: Record<string, any>, dev?: boolean}} [o]
 */
export async function startCluster(o = {}) {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-cluster-'));
  const databaseUrl = await testDatabase(dir);
  const prefix = `sanam_t${process.pid}_${Math.random().toString(36).slice(2, 8)}:`;
  const settings = { redis_prefix: prefix, ...o.settings };
  /** @param {number} i */
  const start = (i) => {
    const dataDir = path.join(dir, `p${i}`);
    fs.mkdirSync(dataDir, { recursive: true });
    return startServer({ dataDir, databaseUrl, settings, dev: o.dev, args: ['--redis-url', REDIS_URL, '--server-id', `p${i}`] });
  };
  const servers = await Promise.all(Array.from({ length: o.processes ?? 3 }, (_, i) => start(i)));
  const pool = new pg.Pool({ connectionString: databaseUrl, max: 2, allowExitOnIdle: true });
  return {
    servers, prefix, databaseUrl,
    get urls() { return servers.map((s) => s.url); },
    /** SIGKILL of one process. @param {number} i */
    kill(i) { return servers[i].kill(); },
    /** The same process again (its data folder, a new port). @param {number} i */
    async restart(i) { servers[i] = await start(i); return servers[i]; },
    /** @param {string} sql @param {unknown[]} params @returns {Promise<any[]>} */
    async query(sql, ...params) {
      let n = 0;
      return (await pool.query(sql.replace(/\?/g, () => `$${++n}`), params)).rows;
    },
    /** @param {string} sql @param {unknown[]} params */
    async row(sql, ...params) { return (await this.query(sql, ...params))[0]; },
    async stop() {
      await Promise.all(servers.map((s) => s.stop()));
      await pool.end();
    },
  };
}
