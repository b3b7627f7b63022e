// @ts-check
// The server a benchmark starts for itself: a temporary data folder, the given settings, SQLite unless a PostgreSQL
// URL is given or `pg` asks for a throwaway cluster.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { throwawayCluster } from '../tools/pg-cluster.js';

const here = path.dirname(fileURLToPath(import.meta.url));

/**
 * One server process; resolves once it listens.
 * @param {{dataDir: string, settings: Record<string, any>, env: Record<string, string>, databaseUrl?: string, port?: number, args?: string[]}} o
 * @returns {Promise<{url: string, port: number, pid: number, exited: Promise<unknown>, kill: () => Promise<unknown>, stop: () => Promise<unknown>}>}
 */
export async function spawnServer(o) {
  const settings = path.join(o.dataDir, 'settings.json');
  fs.writeFileSync(settings, JSON.stringify(o.settings));
  const server = spawn(process.execPath, [path.join(here, '..', 'src', 'main.js'), '--port', String(o.port ?? 0), '--data', o.dataDir, '--settings', settings, ...(o.args ?? [])],
    { env: { ...process.env, ...o.env, DATABASE_URL: o.databaseUrl ?? '' }, stdio: ['ignore', 'pipe', 'inherit'] });
  const exited = new Promise((r) => server.once('exit', r));
  const port = await new Promise((resolve, reject) => {
    let out = '';
    server.stdout?.on('data', (d) => { out += d; const m = /listening on port (\d+)/.exec(out); if (m) resolve(Number(m[1])); });
    exited.then(() => reject(new Error('server exited')));
  });
  const alive = () => server.exitCode === null && server.signalCode === null;
  return {
    url: `http://127.0.0.1:${port}`,
    port,
    pid: /** @type {number} */ (server.pid),
    exited,
    kill() { if (alive()) server.kill('SIGKILL'); return exited; },
    stop() { if (alive()) server.kill('SIGTERM'); return exited; },
  };
}

/**
 * @param {{settings: Record<string, any>, env: Record<string, string>, databaseUrl?: string, pg?: boolean}} o
 * @returns {Promise<{url: string, pid: number, storage: string, stop: () => Promise<void>}>}
 */
export async function startBenchServer(o) {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-bench-'));
  let databaseUrl = o.databaseUrl ?? '';
  /** @type {{stop: () => void}|null} */
  let cluster = null;
  if (!databaseUrl && o.pg) {
    const c = await throwawayCluster();
    if ('skip' in c) throw new Error(`no PostgreSQL to start: ${c.skip}`);
    cluster = c;
    databaseUrl = c.url;
  }
  const server = await spawnServer({ dataDir, settings: o.settings, env: o.env, databaseUrl });
  return {
    url: server.url,
    pid: server.pid,
    storage: databaseUrl ? 'pg' : 'sqlite',
    async stop() {
      await server.stop();
      cluster?.stop();
    },
  };
}

/** CPU seconds a process has used so far. @param {number} pid */
export function procCpu(pid) {
  const stat = fs.readFileSync(`/proc/${pid}/stat`, 'utf8');
  const f = stat.slice(stat.lastIndexOf(')') + 2).split(' ');
  return (Number(f[11]) + Number(f[12])) / 100; // utime + stime in clock ticks (100 a second on Linux)
}

/** A process's resident memory in KB. @param {number} pid */
export function procRss(pid) {
  const status = fs.readFileSync(`/proc/${pid}/status`, 'utf8');
  const now = /VmRSS:\s+(\d+)/.exec(status);
  return now ? Number(now[1]) : 0;
}

/** A process's peak resident memory in KB. @param {number} pid */
export function procPeakRss(pid) {
  const peak = /VmHWM:\s+(\d+)/.exec(fs.readFileSync(`/proc/${pid}/status`, 'utf8'));
  return peak ? Number(peak[1]) : 0;
}
