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
 * @param {{settings: Record<string, any>, env: Record<string, string>, databaseUrl?: string, pg?: boolean}} o
 * @returns {Promise<{url: string, pid: number, storage: string, stop: () => Promise<void>}>}
 */
export async function startBenchServer(o) {
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-bench-'));
  const settings = path.join(dataDir, 'settings.json');
  fs.writeFileSync(settings, JSON.stringify(o.settings));
  let databaseUrl = o.databaseUrl ?? '';
  /** @type {{stop: () => void}|null} */
  let cluster = null;
  if (!databaseUrl && o.pg) {
    const c = await throwawayCluster();
    if ('skip' in c) throw new Error(`no PostgreSQL to start: ${c.skip}`);
    cluster = c;
    databaseUrl = c.url;
  }
  const server = spawn(process.execPath, [path.join(here, '..', 'src', 'main.js'), '--port', '0', '--data', dataDir, '--settings', settings],
    { env: { ...process.env, ...o.env, DATABASE_URL: databaseUrl }, stdio: ['ignore', 'pipe', 'inherit'] });
  const port = await new Promise((resolve, reject) => {
    let out = '';
    server.stdout?.on('data', (d) => { out += d; const m = /listening on port (\d+)/.exec(out); if (m) resolve(Number(m[1])); });
    server.on('exit', () => reject(new Error('server exited')));
  });
  return {
    url: `http://127.0.0.1:${port}`,
    pid: /** @type {number} */ (server.pid),
    storage: databaseUrl ? 'pg' : 'sqlite',
    async stop() {
      const gone = new Promise((r) => server.once('exit', r));
      server.kill('SIGTERM');
      await gone;
      cluster?.stop();
    },
  };
}
