// @ts-check
// A throwaway PostgreSQL cluster from the local binaries (Debian's postgresql package), for the tests and benchmarks.
import { spawnSync } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import os from 'node:os';
import path from 'node:path';

/** A loopback port nobody listens on right now. @returns {Promise<number>} */
export function freePort() {
  return new Promise((resolve, reject) => {
    const srv = net.createServer();
    srv.listen(0, '127.0.0.1', () => {
      const port = /** @type {net.AddressInfo} */ (srv.address()).port;
      srv.close(() => resolve(port));
    });
    srv.on('error', reject);
  });
}

/** The newest local PostgreSQL's bin folder, if any. */
function pgBin() {
  const base = '/usr/lib/postgresql';
  if (!fs.existsSync(base)) return null;
  const versions = fs.readdirSync(base).filter((v) => fs.existsSync(path.join(base, v, 'bin', 'initdb'))).sort((a, b) => Number(b) - Number(a));
  return versions.length > 0 ? path.join(base, versions[0], 'bin') : null;
}

/**
 * A cluster in a temporary folder on a free loopback port, trusting local connections. initdb refuses to run as
 * root, so as root the cluster belongs to the "postgres" account. `durable: false` (tests) skips the flushes to disk.
 * @param {{durable?: boolean}} [o]
 * @returns {Promise<{url: string, stop: () => void} | {skip: string}>}
 */
export async function throwawayCluster(o = {}) {
  const bin = pgBin();
  if (!bin) return { skip: 'no PostgreSQL binaries under /usr/lib/postgresql' };
  const asRoot = process.getuid?.() === 0;
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'sanam-pg-'));
  /** @param {string} cmd @param {string[]} args */
  const run = (cmd, args) => {
    const full = asRoot ? ['runuser', ['-u', 'postgres', '--', path.join(bin, cmd), ...args]] : [path.join(bin, cmd), args];
    // The cluster's own folder as the working one: the postgres account may not be able to enter ours.
    return spawnSync(/** @type {string} */ (full[0]), /** @type {string[]} */ (full[1]), { encoding: 'utf8', cwd: dir });
  };
  if (asRoot) {
    if (spawnSync('id', ['postgres']).status !== 0) return { skip: 'running as root and there is no "postgres" account' };
    fs.chmodSync(dir, 0o700);
    spawnSync('chown', ['postgres:', dir]);
  }
  const data = path.join(dir, 'data');
  const init = run('initdb', ['-D', data, '-U', 'postgres', '-A', 'trust', '-E', 'UTF8', '--no-locale']);
  if (init.status !== 0) return { skip: `initdb failed: ${init.stderr.trim().split('\n').slice(-1)[0]}` };
  const port = await freePort();
  const opts = `-p ${port} -k ${dir} -c listen_addresses=127.0.0.1 -c max_connections=300${o.durable === false ? ' -c fsync=off' : ''}`;
  const start = run('pg_ctl', ['-D', data, '-o', opts, '-l', path.join(dir, 'log'), '-w', 'start']);
  if (start.status !== 0) return { skip: `pg_ctl start failed: ${start.stderr.trim() || fs.readFileSync(path.join(dir, 'log'), 'utf8').slice(-500)}` };
  return {
    url: `postgres://postgres@127.0.0.1:${port}/postgres`,
    stop: () => {
      run('pg_ctl', ['-D', data, '-m', 'immediate', 'stop']);
      fs.rmSync(dir, { recursive: true, force: true });
    },
  };
}

