#!/usr/bin/env node
// @ts-check
// Load tool: N clients log in, pair into matches and relay actions at a playing pace (an action every
// --interval-ms per match, sides alternating, each device reporting a state hash per relayed action).
// Prints relay latency (send -> echo at the other device) p50/p99/max, the server's CPU and memory, and errors.
//
//   node bench/load.js --clients 2000 --duration 30            # starts its own server (SQLite)
//   node bench/load.js --clients 2000 --pg                      # its own server on a throwaway PostgreSQL cluster
//   node bench/load.js --clients 2000 --database-url postgres://...  # its own server on that PostgreSQL
//   node bench/load.js --url http://127.0.0.1:3000 --pid 1234 --token-key KEY --clients 2000
//
// Each client is a socket: raise the open-file limit first (ulimit -n 25000) for many thousands.
import { Worker, isMainThread, parentPort, workerData } from 'node:worker_threads';
import fs from 'node:fs';
import { fileURLToPath } from 'node:url';
import { io } from 'socket.io-client';
import { mintToken } from '../src/identity.js';
import { startBenchServer, procCpu, procRss } from './server.js';

const now = () => performance.timeOrigin + performance.now();

if (isMainThread) await main();
else await worker();

async function main() {
  const opts = parse(process.argv.slice(2));
  const clients = Number(opts.clients ?? 2000) & ~1;
  const duration = Number(opts.duration ?? 30);
  const interval = Number(opts['interval-ms'] ?? 500);
  const workers = Number(opts.workers ?? Math.max(1, Math.ceil(clients / 1000)));
  let url = opts.url;
  let pid = opts.pid ? Number(opts.pid) : 0;
  let tokenKey = opts['token-key'] ?? process.env.SANAM_TOKEN_KEY ?? '';
  /** @type {Awaited<ReturnType<typeof startBenchServer>>|undefined} */
  let server;
  if (!url) {
    tokenKey = 'load-token-key';
    server = await startBenchServer({
      settings: { account_create_per_min: 1e9, account_create_burst: 1e9, max_connections: 100000, log_level: 'warn' },
      env: { SANAM_TOKEN_KEY: tokenKey }, databaseUrl: opts['database-url'], pg: opts.pg !== undefined,
    });
    url = server.url;
    pid = server.pid;
  }
  if (!tokenKey) throw new Error('--token-key (or SANAM_TOKEN_KEY) is needed to log in to a running server');
  console.log(`load: ${clients} clients, ${workers} workers, ${duration} s, an action every ${interval} ms per match, server ${url} pid ${pid || '?'}${server ? ` on ${server.storage}` : ''}`);

  const runId = `${process.pid}-${Date.now()}`;
  // Send times travel as milliseconds since this shared start, which fits the actions' 32-bit numbers.
  const epoch = Math.floor(now());
  const per = Math.ceil(clients / workers / 2) * 2;
  const pool = [];
  /** @type {number[]} */
  const progress = [];
  let ready = 0;
  /** @type {() => void} */
  let allReady = () => {};
  const readyP = new Promise((r) => { allReady = () => r(undefined); });
  for (let w = 0; w < workers; w++) {
    const count = Math.min(per, clients - w * per);
    if (count <= 0) break;
    const wk = new Worker(fileURLToPath(import.meta.url), { workerData: { url, tokenKey, runId, first: w * per, count, interval, epoch } });
    wk.on('message', (m) => {
      if (m.type === 'progress') progress[w] = m.started;
      if (m.type === 'ready' && ++ready === pool.length) allReady();
    });
    wk.on('error', (e) => console.error('worker failed:', e));
    pool.push(wk);
  }
  const t0 = Date.now();
  const ticker = setInterval(() => console.log(`load: ${progress.reduce((a, b) => a + b, 0)} clients in started matches after ${((Date.now() - t0) / 1000).toFixed(0)} s`), 5000);
  const setupLimit = Number(opts['setup-s'] ?? 240);
  await Promise.race([readyP, new Promise((r) => setTimeout(r, setupLimit * 1000))]);
  clearInterval(ticker);
  const inMatches = progress.reduce((a, b) => a + b, 0);
  console.log(`load: ${inMatches} of ${clients} clients in started matches after ${((Date.now() - t0) / 1000).toFixed(1)} s`);
  const cpu0 = pid ? procCpu(pid) : 0;
  const wall0 = Date.now();
  for (const wk of pool) wk.postMessage({ type: 'measure' });
  let statsBefore = {};
  try { statsBefore = await (await fetch(url + '/stats')).json(); } catch { /* a remote server does not answer /stats */ }
  await new Promise((r) => setTimeout(r, duration * 1000));
  const cpu1 = pid ? procCpu(pid) : 0;
  const wall1 = Date.now();
  const rss = pid ? procRss(pid) : 0;
  let serverStats = {};
  try { serverStats = await (await fetch(url + '/stats')).json(); } catch { /* a remote server does not answer /stats */ }
  const results = await Promise.all(pool.map((wk) => new Promise((resolve) => {
    wk.once('message', (m) => resolve(m));
    wk.postMessage({ type: 'stop' });
  })));
  const lat = new Float64Array(results.reduce((t, r) => t + r.latencies.length, 0));
  let at = 0;
  for (const r of results) { lat.set(r.latencies, at); at += r.latencies.length; }
  lat.sort();
  const q = (/** @type {number} */ p) => (lat.length ? lat[Math.min(lat.length - 1, Math.floor(p * lat.length))] : NaN);
  const errors = {};
  for (const r of results) for (const [k, v] of Object.entries(r.errors)) /** @type {any} */ (errors)[k] = (/** @type {any} */ (errors)[k] ?? 0) + v;
  console.log(JSON.stringify({
    clients, matches: clients / 2, clients_in_started_matches: inMatches, duration_s: duration,
    relayed_echoes: lat.length, echoes_per_s: Math.round(lat.length / ((wall1 - wall0) / 1000)),
    latency_ms: { p50: +q(0.5).toFixed(2), p99: +q(0.99).toFixed(2), max: +(lat.at(-1) ?? NaN).toFixed(2) },
    server: pid ? { cpu_percent: +((cpu1 - cpu0) / ((wall1 - wall0) / 1000) * 100).toFixed(1), rss_mb: +(rss / 1024).toFixed(0) } : null,
    errors, server_stats_at_start: statsBefore, server_stats: serverStats,
  }, null, 1));
  for (const wk of pool) await wk.terminate();
  await server?.stop();
  process.exit(0);
}

/** @param {string[]} argv */
function parse(argv) {
  /** @type {Record<string, string>} */
  const o = {};
  for (let i = 0; i < argv.length; i += 2) {
    if (argv[i] === '--help') { console.log('options: --clients N --duration S --interval-ms MS --workers W --url URL --pid PID --token-key KEY --database-url URL --pg'); process.exit(0); }
    // A flag without a value (--pg) stands alone.
    if (argv[i] === '--pg') { o.pg = ''; i--; continue; }
    o[argv[i].replace(/^--/, '')] = argv[i + 1];
  }
  return o;
}

async function worker() {
  const { url, tokenKey, runId, first, count, interval, epoch } = workerData;
  /** @type {Record<string, number>} */
  const errors = {};
  const err = (/** @type {string} */ k) => { errors[k] = (errors[k] ?? 0) + 1; };
  /** @type {number[]} */
  const latencies = [];
  let measuring = false;
  /** @type {{socket: any, side: number, seq: number, seen: number, started: boolean, timer?: any}[]} */
  const clients = [];
  let started = 0;
  let failed = 0;
  // A worker is ready once each of its clients is either in a started match or failed to connect.
  const settled = () => {
    if (started + failed < count) return;
    parentPort?.postMessage({ type: 'progress', started });
    parentPort?.postMessage({ type: 'ready' });
  };
  const hashOf = (/** @type {number} */ i) => (i * 2654435761 % 2 ** 32).toString(16).padStart(16, '0');

  const connectOne = (/** @type {number} */ i) => new Promise((resolve) => {
    const id = `load-${runId}-${first + i}`;
    const socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false, timeout: 20000 });
    const c = { socket, side: 0, seq: 0, seen: 0, started: false, timer: undefined };
    clients.push(c);
    socket.on('connect', () => socket.emit('getplayerdata', { playerref_id: id, playerref_id_type: 1, playerref_token: mintToken(tokenKey, { id, type: 1 }) }));
    socket.on('connect_error', () => { err('connect'); failed++; settled(); resolve(undefined); });
    socket.on('disconnect', () => { if (c.started) err('disconnect'); });
    socket.on('getplayerdata', () => { socket.emit('matching', { deck: '' }); resolve(undefined); });
    socket.on('match', () => socket.emit('playerready'));
    // A pair dissolved (say, a peer too slow to get ready): queue again, as a player would.
    socket.on('cancelmatching', () => { err('cancelled'); setTimeout(() => socket.emit('matching', { deck: '' }), 100); });
    socket.on('desync', () => err('desync'));
    socket.on('gameend', () => err('gameend'));
    socket.on('gamestart', (/** @type {any} */ g) => {
      c.side = g.side;
      c.started = true;
      started++;
      settled();
      if (started % 50 === 0) parentPort?.postMessage({ type: 'progress', started });
      // Sides alternate: side 2 runs half an interval behind side 1, so the match sees one action per interval.
      setTimeout(() => {
        c.timer = setInterval(() => {
          const t = now() - epoch;
          const ms = Math.floor(t);
          socket.emit('gameaction', { playerSide: c.side, cardID: 'load', effectID: '', action: 'DealDamage', actionDetail: '',
            actionMagnitueList: [ms, Math.round((t - ms) * 1000), ++c.seq], targetIDList: [] });
        }, interval * 2);
      }, c.side === 1 ? Math.random() * interval : interval + Math.random() * 10);
    });
    socket.on('gameaction', (/** @type {any} */ m) => {
      const a = m.data;
      c.seen++;
      socket.emit('statehash', { index: c.seen, hash: hashOf(c.seen) });
      if (a.playerSide !== c.side && measuring) {
        const [ms, us] = a.actionMagnitueList;
        latencies.push(now() - epoch - (ms + us / 1000));
      }
    });
  });

  // Connect in waves so the login burst does not look like a flood of its own.
  for (let i = 0; i < count; i += 100) await Promise.all(Array.from({ length: Math.min(100, count - i) }, (_, k) => connectOne(i + k)));
  parentPort?.on('message', (m) => {
    if (m.type === 'measure') measuring = true;
    if (m.type === 'stop') {
      measuring = false;
      for (const c of clients) { clearInterval(c.timer); c.started = false; c.socket.disconnect(); }
      parentPort?.postMessage({ latencies: Float64Array.from(latencies), errors });
    }
  });
}
