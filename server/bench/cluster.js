#!/usr/bin/env node
// @ts-check
// Load and failure bench for several server processes sharing one PostgreSQL database and one Redis (each throwaway
// unless given). The devices are the test bot: they sign in, queue, play their turns at a pace, report a state hash per
// relayed action, and resume on the next process of their list when a connection is lost.
//
//   node bench/cluster.js --clients 10000 --processes 4 --duration 30
//       relay latency at the devices (send -> echo at the other device) p50/p99/max, each process's CPU and memory
//   node bench/cluster.js --clients 2000 --processes 3 --kill-every 10 --kills 10
//       matches played to their end while one process is killed (SIGKILL) every S seconds and started again; then
//       matches lost (not ended by a defeat report), bookings lost or doubled against the ledger, devices that disagree
//
// Options: --interval-ms (pace of each device's moves, default 500 for latency, 100 with kills), --workers (device
// threads, default one per 1000), --setup-s (longest wait for the matches to start, default 300), --lease-ms (the
// cluster lease, default the server's 3000), --database-url, --redis-url (use those instead of throwaway ones).
// Each device is a socket on both sides: the open-file limit is raised to its hard limit (ulimit -n) when it is lower
// than the run needs; past the hard limit raise it first.
import { Worker, isMainThread, parentPort, workerData } from 'node:worker_threads';
import { spawnSync, spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import crypto from 'node:crypto';
import { fileURLToPath } from 'node:url';
import pg from 'pg';
import { spawnServer, procCpu, procRss, procPeakRss } from './server.js';
import { throwawayCluster, freePort } from '../tools/pg-cluster.js';
import { throwawayRedis } from '../tools/redis-server.js';
import { Bot } from '../test/bot.js';
import { audit, faults, compareDevices } from '../test/audit.js';

const self = fileURLToPath(import.meta.url);
pg.types.setTypeParser(20, (v) => Number(v));
const sleep = (/** @type {number} */ ms) => new Promise((r) => setTimeout(r, ms));

if (isMainThread) await main();
else await worker();

/** @param {string[]} argv */
function parse(argv) {
  /** @type {Record<string, string>} */
  const o = {};
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    if (a === '--help') {
      console.log(fs.readFileSync(self, 'utf8').split('\n').filter((l) => l.startsWith('//')).slice(1, 17).map((l) => l.slice(3)).join('\n'));
      process.exit(0);
    }
    o[a.replace(/^--/, '')] = argv[++i];
  }
  return o;
}

/**
 * Starts this script again with the open-file limit raised, when it is below what the run needs; returns false when
 * this process goes on as it is.
 * @param {number} need
 */
function raiseFileLimit(need) {
  if (process.env.SANAM_BENCH_NOFILE === '1') return false;
  const soft = Number(spawnSync('sh', ['-c', 'ulimit -n'], { encoding: 'utf8' }).stdout.trim());
  const hard = Number(spawnSync('sh', ['-c', 'ulimit -Hn'], { encoding: 'utf8' }).stdout.trim()) || soft;
  if (!(soft < need)) return false;
  const to = Math.min(hard, need);
  if (to < need) console.error(`cluster bench: the run needs ${need} open files and the hard limit is ${hard}: raise it (ulimit -Hn) for the full size`);
  if (to <= soft) return false;
  const child = spawn('sh', ['-c', `ulimit -n ${to} && exec "$0" "$@"`, process.execPath, ...process.execArgv, self, ...process.argv.slice(2)],
    { stdio: 'inherit', env: { ...process.env, SANAM_BENCH_NOFILE: '1' } });
  child.on('exit', (code) => process.exit(code ?? 1));
  return true;
}

async function main() {
  const o = parse(process.argv.slice(2));
  const killEvery = Number(o['kill-every'] ?? 0);
  const killing = killEvery > 0;
  const clients = Number(o.clients ?? 10000) & ~1;
  const processes = Number(o.processes ?? (killing ? 3 : 4));
  const kills = Number(o.kills ?? 10);
  const duration = Number(o.duration ?? 30);
  const interval = Number(o['interval-ms'] ?? (killing ? 100 : 500));
  const workers = Number(o.workers ?? Math.max(1, Math.ceil(clients / 1000)));
  if (raiseFileLimit(clients + 1000)) return;

  const tokenKey = crypto.randomBytes(16).toString('hex');
  /** @type {(() => void)[]} */
  const teardown = [];
  let databaseUrl = o['database-url'] ?? '';
  if (!databaseUrl) {
    const c = await throwawayCluster();
    if ('skip' in c) throw new Error(`no PostgreSQL to start: ${c.skip}`);
    teardown.push(c.stop);
    databaseUrl = c.url;
  }
  let redisUrl = o['redis-url'] ?? '';
  let redisPid = 0;
  if (!redisUrl) {
    const r = await throwawayRedis({ maxClients: 1000 });
    if ('skip' in r) throw new Error(`no Redis to start: ${r.skip}`);
    teardown.push(r.stop);
    redisUrl = r.url;
    redisPid = r.pid;
  }
  const prefix = `sanam_bench_${process.pid}_${Date.now()}:`;
  const settings = {
    account_create_per_min: 1e9, account_create_burst: 1e9, max_connections: 100000, log_level: 'warn',
    pvp_pair_daily_cap: 1e6, pvp_daily_cap: 1e6, redis_prefix: prefix,
    ...(o['lease-ms'] ? { cluster_lease_ms: Number(o['lease-ms']) } : {}),
  };
  const root = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-cluster-bench-'));
  // Fixed ports: a process started again after a kill is found where its devices knew it.
  const ports = [];
  for (let i = 0; i < processes; i++) ports.push(await freePort());
  /** @param {number} i */
  const start = (i) => {
    const dataDir = path.join(root, `p${i}`);
    fs.mkdirSync(dataDir, { recursive: true });
    return spawnServer({ dataDir, settings, env: { SANAM_TOKEN_KEY: tokenKey, REDIS_URL: redisUrl }, databaseUrl, port: ports[i], args: ['--server-id', `p${i}`] });
  };
  const servers = await Promise.all(ports.map((_, i) => start(i)));
  const urls = servers.map((s) => s.url);
  console.log(`cluster bench: ${clients} devices in ${clients / 2} matches over ${processes} processes, ${workers} workers, a move every ${interval} ms per device holding the turn${killing ? `, a kill every ${killEvery} s (${kills} kills)` : `, ${duration} s measured`}`);

  const epoch = Math.floor(performance.timeOrigin + performance.now());
  const per = Math.ceil(clients / workers / 2) * 2;
  /** @type {Worker[]} */
  const pool = [];
  /** @type {number[]} */
  const playing = [];
  for (let w = 0; w < workers; w++) {
    const count = Math.min(per, clients - w * per);
    if (count <= 0) break;
    const wk = new Worker(self, { workerData: { urls, tokenKey, run: `${process.pid}-${epoch}`, first: w * per, count, interval, epoch, killing } });
    const k = pool.length;
    wk.on('message', (m) => { if (m.type === 'progress') playing[k] = m.playing; });
    wk.on('error', (e) => console.error('worker failed:', e));
    pool.push(wk);
  }
  /** @param {Worker} wk @param {any} msg */
  const ask = (wk, msg) => new Promise((resolve) => {
    const on = (/** @type {any} */ m) => { if (m.type === 'result') { wk.off('message', on); resolve(m); } };
    wk.on('message', on);
    wk.postMessage(msg);
  });
  const total = () => playing.reduce((a, b) => a + (b ?? 0), 0);
  const t0 = Date.now();
  const setupLimit = Number(o['setup-s'] ?? 300) * 1000;
  // Devices in matches: all of them; with kills, where matches keep ending and starting, most of them.
  while (total() < (killing ? 0.8 : 1) * clients && Date.now() - t0 < setupLimit) {
    await sleep(1000);
    if ((Date.now() - t0) % 5000 < 1000) console.log(`cluster bench: ${total()} devices in started matches after ${((Date.now() - t0) / 1000).toFixed(0)} s`);
  }
  console.log(`cluster bench: ${total()} of ${clients} devices in started matches after ${((Date.now() - t0) / 1000).toFixed(1)} s`);

  if (!killing) {
    const cpu0 = servers.map((s) => procCpu(s.pid));
    const redis0 = redisPid ? procCpu(redisPid) : 0;
    const own0 = process.cpuUsage();
    const wall0 = Date.now();
    for (const wk of pool) wk.postMessage({ type: 'measure' });
    await sleep(duration * 1000);
    const cpu1 = servers.map((s) => procCpu(s.pid));
    const redis1 = redisPid ? procCpu(redisPid) : 0;
    const own = process.cpuUsage(own0);
    const wall1 = Date.now();
    const pct = (/** @type {number} */ seconds) => +(seconds / ((wall1 - wall0) / 1000) * 100).toFixed(1);
    const stats = await Promise.all(servers.map((s) => fetch(s.url + '/stats').then((r) => r.json()).catch(() => null)));
    const perProcess = servers.map((s, i) => ({
      pid: s.pid, cpu_percent: pct(cpu1[i] - cpu0[i]),
      rss_mb: Math.round(procRss(s.pid) / 1024), peak_rss_mb: Math.round(procPeakRss(s.pid) / 1024),
      connections: stats[i]?.connections, live_matches: stats[i]?.matches?.live, server_relay_p99_ms: stats[i]?.relay?.p99_ms,
      event_loop_p99_ms: stats[i]?.event_loop?.p99_ms,
    }));
    const results = /** @type {any[]} */ (await Promise.all(pool.map((wk) => ask(wk, { type: 'stop' }))));
    const lat = new Float64Array(results.reduce((t, r) => t + r.latencies.length, 0));
    let at = 0;
    for (const r of results) { lat.set(r.latencies, at); at += r.latencies.length; }
    lat.sort();
    const q = (/** @type {number} */ p) => (lat.length ? +lat[Math.min(lat.length - 1, Math.floor(p * lat.length))].toFixed(2) : null);
    console.log(JSON.stringify({
      clients, matches: clients / 2, processes, devices_in_started_matches: total(), duration_s: duration,
      echoes: lat.length, echoes_per_s: Math.round(lat.length / ((wall1 - wall0) / 1000)),
      latency_ms: { p50: q(0.5), p99: q(0.99), max: lat.length ? +(/** @type {number} */ (lat.at(-1))).toFixed(2) : null },
      processes_figures: perProcess,
      // The devices share this machine: when they or Redis run out of CPU, the latency is theirs as much as the servers'.
      redis_cpu_percent: redisPid ? pct(redis1 - redis0) : null, devices_cpu_percent: pct((own.user + own.system) / 1e6),
      device_errors: sum(results.map((r) => r.errors)),
    }, null, 1));
  } else {
    /** @type {{at_s: number, process: number, restarted_in_ms: number}[]} */
    const killLog = [];
    for (let k = 0; k < kills; k++) {
      await sleep(killEvery * 1000);
      const i = k % processes;
      await servers[i].kill();
      const t = Date.now();
      // The port is free again once the process is gone; a start that races its release is tried again.
      for (let attempt = 0; ; attempt++) {
        try { servers[i] = await start(i); break; } catch (e) { if (attempt >= 10) throw e; await sleep(200); }
      }
      killLog.push({ at_s: +((t - t0) / 1000).toFixed(1), process: i, restarted_in_ms: Date.now() - t });
      console.log(`cluster bench: killed process ${i} (${k + 1} of ${kills}), started again in ${Date.now() - t} ms`);
    }
    // No new matches; the running ones are played to their end.
    const results = /** @type {any[]} */ (await Promise.all(pool.map((wk) => ask(wk, { type: 'wrap' }))));
    const db = new pg.Pool({ connectionString: databaseUrl, max: 2 });
    /** @param {string} sql @param {unknown[]} params */
    const query = async (sql, ...params) => { let n = 0; return (await db.query(sql.replace(/\?/g, () => `$${++n}`), params)).rows; };
    // A pair made by a killed process and never started is given up by a survivor after its lease.
    for (let i = 0; i < 60; i++) {
      if ((await query("SELECT COUNT(*) AS n FROM matches WHERE state IN ('paired', 'started')"))[0].n === 0) break;
      await sleep(1000);
    }
    const a = await audit(query, { pay: settings });
    const devices = compareDevices(results.flatMap((r) => r.results));
    const lostIds = a.notDefeat.slice(0, 10);
    const lostRows = lostIds.length ? await query(`SELECT match_id, state, end_reason, turns, actions, server_id, created_at, started_at, ended_at FROM matches WHERE match_id IN (${lostIds.map(() => '?').join(',')})`, ...lostIds) : [];
    const played = results.flatMap((r) => r.results);
    console.log(JSON.stringify({
      clients, processes, kills: killLog, matches_in_database: a.matches, endings: a.endings,
      matches_lost: a.notDefeat.length, lost_bookings: a.lostBookings.length, doubled_bookings: a.doubledBookings.length,
      wrong_bookings: a.wrongBookings.length, accounts_not_adding_up: a.badBalances.length,
      devices_disagreeing: devices.bad.length, device_matches: devices.matches,
      device_reconnects: played.reduce((n, r) => n + r.reconnects, 0), device_resumes: played.reduce((n, r) => n + r.resumes, 0),
      device_errors: sum(results.map((r) => r.errors)), examples: { ...faults(a), lost_matches: lostRows, devices: devices.bad.slice(0, 10) },
    }, null, 1));
    await db.end();
  }
  for (const wk of pool) await wk.terminate();
  await Promise.all(servers.map((s) => s.stop()));
  for (const t of teardown) t();
  fs.rmSync(root, { recursive: true, force: true });
  process.exit(0);
}

/** @param {Record<string, number>[]} list */
function sum(list) {
  /** @type {Record<string, number>} */
  const out = {};
  for (const e of list) for (const [k, v] of Object.entries(e)) out[k] = (out[k] ?? 0) + v;
  return out;
}

async function worker() {
  const { urls, tokenKey, run, first, count, interval, epoch, killing } = workerData;
  /** @type {number[]} */
  const latencies = [];
  let measuring = false;
  let wrapping = false;
  /** @type {Bot[]} */
  const bots = [];
  for (let i = 0; i < count; i++) {
    const n = first + i;
    bots.push(new Bot({
      urls: urls.map((/** @type {string} */ _, /** @type {number} */ k) => urls[(n + k) % urls.length]), id: `bench-${run}-${n}`, tokenKey,
      // Without kills the matches last the whole measurement; with them they end after a few turns and new ones start.
      turns: killing ? 3 + (n % 3) : 1e9, paceMs: interval, epoch, giveUpMs: 120000,
      keepPlaying: () => killing && !wrapping,
      onEcho: (ms) => { if (measuring) latencies.push(ms); },
    }));
  }
  const progress = setInterval(() => parentPort?.postMessage({ type: 'progress', playing: bots.filter((b) => b.state === 'playing').length }), 1000);
  parentPort?.on('message', async (m) => {
    if (m.type === 'measure') measuring = true;
    if (m.type === 'stop') {
      measuring = false;
      clearInterval(progress);
      for (const b of bots) b.done();
      parentPort?.postMessage({ type: 'result', latencies: Float64Array.from(latencies), errors: sum(bots.map((b) => b.errors)) });
    }
    if (m.type === 'wrap') {
      wrapping = true;
      for (const b of bots) b.wrapUp();
      // Matches still under way are played out; a device that cannot finish gives up after its own limit.
      await Promise.race([Promise.all(bots.map((b) => b.finished)), sleep(180000)]);
      clearInterval(progress);
      for (const b of bots) b.done();
      parentPort?.postMessage({ type: 'result', results: bots.flatMap((b) => b.results), errors: sum(bots.map((b) => b.errors)) });
    }
  });
  // Devices come in waves, each wave once the previous one has signed in, so the start is not a flood of its own.
  for (let i = 0; i < bots.length; i += 100) {
    const wave = bots.slice(i, i + 100);
    for (const b of wave) b.run();
    const until = Date.now() + 10000;
    while (Date.now() < until && wave.some((b) => b.pid === 0 && b.state !== 'done')) await sleep(20);
  }
}
