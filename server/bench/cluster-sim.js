#!/usr/bin/env node
// @ts-check
// Real game devices through a cluster: N server processes on a throwaway PostgreSQL and Redis behind a TCP balancer,
// and the game's own simulator (`Sanam.App simulate --server`) playing whole matches through it, each device through a
// link that delays and jitters. Optionally kills one process (SIGKILL) every few seconds and starts it again. At the
// end the database is audited: every match ended by a defeat report, no desync, every result paid once against the
// ledger.
//
//   node bench/cluster-sim.js --processes 3 --matches 200 --parallel 100
//   node bench/cluster-sim.js --processes 3 --matches 1000 --parallel 100 --kills 10 --kill-every 8
//
// Needs the game built (dotnet build -c Release) and Debian's postgresql and redis-server.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import pg from 'pg';
import { throwawayCluster } from '../tools/pg-cluster.js';
import { throwawayRedis } from '../tools/redis-server.js';
import { startBalancer } from '../tools/balancer.js';
import { audit, faults } from '../test/audit.js';

const root = path.resolve(path.dirname(fileURLToPath(import.meta.url)), '..');
const TOKEN_KEY = 'cluster-sim-token-key';

/** Settings that let simulated devices play at many times real speed without meeting the rate limits or caps. */
export const FAST = {
  rate_gameaction_per_s: 2000, rate_gameaction_burst: 4000, rate_statehash_per_s: 4000, rate_statehash_burst: 8000,
  rate_effect_per_s: 500, rate_effect_burst: 1000, rate_other_per_s: 500, rate_other_burst: 1000,
  account_create_per_min: 100000, account_create_burst: 100000, pvp_daily_cap: 100000, pvp_pair_daily_cap: 100000,
};

/** The game's command line, built in Release. */
export const appDll = () => path.resolve(root, '..', 'src', 'Sanam.App', 'bin', 'Release', 'net10.0', 'Sanam.App.dll');

/**
 * Starts one server process of a cluster.
 * @param {{databaseUrl: string, redisUrl: string, settingsFile: string, id: string, logFile: string}} o
 */
export async function startProcess(o) {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-csim-'));
  const proc = spawn(process.execPath, ['src/main.js', '--port', '0', '--data', dataDir, '--settings', o.settingsFile, '--server-id', o.id], {
    cwd: root,
    env: { ...process.env, SANAM_TOKEN_KEY: TOKEN_KEY, SANAM_STORE_KEY: 'cluster-sim-store-key', DATABASE_URL: o.databaseUrl, REDIS_URL: o.redisUrl },
    stdio: ['ignore', 'pipe', 'pipe'],
  });
  const out = fs.createWriteStream(o.logFile, { flags: 'a' });
  proc.stderr.pipe(out);
  const port = await new Promise((resolve, reject) => {
    let text = '';
    proc.stdout.on('data', (d) => { text += d; const m = /listening on port (\d+)/.exec(text); if (m) resolve(Number(m[1])); });
    proc.on('exit', (code) => reject(new Error(`server ${o.id} exited with ${code} (see ${o.logFile})`)));
  });
  return { proc, port: /** @type {number} */ (port), alive: true, id: o.id, logFile: o.logFile };
}

/** @param {string[]} argv */
function parse(argv) {
  /** @type {Record<string, string>} */
  const o = {};
  for (let i = 0; i < argv.length; i++) if (argv[i].startsWith('--')) o[argv[i].slice(2)] = argv[i + 1] && !argv[i + 1].startsWith('--') ? argv[++i] : '1';
  return o;
}

/**
 * @param {{processes?: number, matches?: number, parallel?: number, delay?: number, jitter?: number, ratio?: number,
 *   kills?: number, killEvery?: number, leaseMs?: number, quiet?: boolean, logDir?: string,
 *   databaseUrl?: string, redisUrl?: string, prefix?: string}} o an empty database and a Redis to use, else throwaway ones
 */
export async function runClusterSim(o = {}) {
  const n = o.processes ?? 3;
  const dll = appDll();
  if (!fs.existsSync(dll)) throw new Error(`the game is not built: ${dll} (dotnet build -c Release)`);
  const logDir = o.logDir ?? fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-csim-logs-'));
  /** @type {{stop: () => void}[]} */
  const throwaway = [];
  let databaseUrl = o.databaseUrl ?? '';
  let redisUrl = o.redisUrl ?? '';
  if (!databaseUrl) {
    const pgc = await throwawayCluster({ durable: false });
    if ('skip' in pgc) throw new Error(`no PostgreSQL: ${pgc.skip}`);
    throwaway.push(pgc);
    const admin = new pg.Client({ connectionString: pgc.url });
    await admin.connect();
    await admin.query('CREATE DATABASE cluster_sim');
    await admin.end();
    const u = new URL(pgc.url);
    u.pathname = '/cluster_sim';
    databaseUrl = u.toString();
  }
  if (!redisUrl) {
    const redis = await throwawayRedis();
    if ('skip' in redis) { for (const t of throwaway) t.stop(); throw new Error(`no Redis: ${redis.skip}`); }
    throwaway.push(redis);
    redisUrl = redis.url;
  }
  const redis = { url: redisUrl };
  const settingsFile = path.join(logDir, 'settings.json');
  fs.writeFileSync(settingsFile, JSON.stringify({ ...FAST, cluster_lease_ms: o.leaseMs ?? 1500, log_level: 'info', ...(o.prefix ? { redis_prefix: o.prefix } : {}) }));
  /** @type {Awaited<ReturnType<typeof startProcess>>[]} */
  const procs = [];
  const say = (/** @type {string} */ line) => { if (!o.quiet) console.log(line); };
  let balancer;
  /** @type {NodeJS.Timeout|undefined} */
  let killer;
  try {
    for (let i = 0; i < n; i++) procs.push(await startProcess({ databaseUrl, redisUrl: redis.url, settingsFile, id: `p${i}`, logFile: path.join(logDir, `p${i}.log`) }));
    balancer = await startBalancer(() => procs.filter((p) => p.alive).map((p) => p.port));
    const t0 = Date.now();
    let kills = 0;
    const killOne = async () => {
      const victim = procs[kills % n];
      kills++;
      victim.alive = false;
      victim.proc.kill('SIGKILL');
      say(`cluster-sim: killed ${victim.id} at ${((Date.now() - t0) / 1000).toFixed(1)} s (kill ${kills})`);
      await new Promise((r) => setTimeout(r, 1000));
      // The same process started again: a new instance on a new port, joining the cluster afresh.
      const k = procs.indexOf(victim);
      procs[k] = await startProcess({ databaseUrl, redisUrl: redis.url, settingsFile, id: victim.id, logFile: victim.logFile });
    };
    if ((o.kills ?? 0) > 0) {
      const every = (o.killEvery ?? 10) * 1000;
      killer = setInterval(() => { if (kills < /** @type {number} */ (o.kills)) killOne().catch((e) => console.error(e)); }, every);
    }
    const args = [dll, 'simulate', '--server', `http://127.0.0.1:${balancer.port}`, '--token-key', TOKEN_KEY,
      '--matches', String(o.matches ?? 200), '--parallel', String(o.parallel ?? 100), '--delay', String(o.delay ?? 0.03),
      '--jitter', String(o.jitter ?? 0.04), '--ratio', String(o.ratio ?? 20), '--json', path.join(logDir, 'sim.json')];
    const sim = spawn('dotnet', args, { stdio: ['ignore', 'pipe', 'pipe'] });
    let simOut = '';
    sim.stdout.on('data', (d) => { simOut += d; if (!o.quiet) process.stdout.write(d); });
    sim.stderr.on('data', (d) => { simOut += d; if (!o.quiet) process.stderr.write(d); });
    const code = await new Promise((r) => sim.on('exit', r));
    clearInterval(killer);
    const wall = (Date.now() - t0) / 1000;
    // Matches still being ended by a process that just took them over get a moment.
    await new Promise((r) => setTimeout(r, 1500));
    const pool = new pg.Pool({ connectionString: databaseUrl, max: 2 });
    /** @param {string} sql @param {unknown[]} params */
    const query = async (sql, ...params) => { let i = 0; return (await pool.query(sql.replace(/\?/g, () => `$${++i}`), params)).rows; };
    const result = await audit(query);
    const bad = result.badBalances[0];
    const sample = bad === undefined ? [] : await query('SELECT currency, delta, balance, reason, ref FROM ledger WHERE player_id = ? ORDER BY id', bad);
    await pool.end();
    const logs = procs.map((p) => fs.readFileSync(p.logFile, 'utf8'));
    const takenOver = logs.reduce((a, t) => a + (t.match(/ match taken over /g)?.length ?? 0), 0);
    const summary = /** @type {any} */ (JSON.parse(fs.readFileSync(path.join(logDir, 'sim.json'), 'utf8'))).summary ?? {};
    return { code, wall, kills, takenOver, audit: result, sample, summary, simOut, logDir, balanced: [...balancer.counts.values()] };
  } finally {
    clearInterval(killer);
    for (const p of procs) p.proc.kill('SIGKILL');
    await balancer?.close();
    for (const t of throwaway) t.stop();
  }
}

if (process.argv[1] && path.resolve(process.argv[1]) === fileURLToPath(import.meta.url)) {
  const a = parse(process.argv.slice(2));
  const r = await runClusterSim({
    processes: Number(a.processes ?? 3), matches: Number(a.matches ?? 200), parallel: Number(a.parallel ?? 100),
    delay: Number(a.delay ?? 0.03), jitter: Number(a.jitter ?? 0.04), ratio: Number(a.ratio ?? 20), kills: Number(a.kills ?? 0),
    killEvery: Number(a['kill-every'] ?? 10), leaseMs: Number(a['lease-ms'] ?? 1500), logDir: a['log-dir'],
  });
  const x = r.audit;
  console.log(`cluster-sim: simulator exit ${r.code}, ${r.wall.toFixed(1)} s, ${r.kills} kills, ${r.takenOver} matches taken over; connections per process ${r.balanced.join('/')}`);
  console.log(`cluster-sim: audit of ${x.matches} matches: endings ${JSON.stringify(x.endings)}; not ended by a defeat ${x.notDefeat.length}, desynced ${x.desynced.length}, lost bookings ${x.lostBookings.length}, doubled ${x.doubledBookings.length}, wrong ${x.wrongBookings.length}, bad balances ${x.badBalances.length}; logs in ${r.logDir}`);
  const f = faults(x);
  if (Object.keys(f).length > 0) console.log('cluster-sim: faults', JSON.stringify(f), 'ledger of the first account whose balance does not add up:', JSON.stringify(r.sample));
  process.exit(r.code === 0 && x.notDefeat.length + x.desynced.length + x.lostBookings.length + x.doubledBookings.length + x.wrongBookings.length + x.badBalances.length === 0 ? 0 : 1);
}
