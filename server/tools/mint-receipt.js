#!/usr/bin/env node
// @ts-check
// Prints a store transaction ID the server accepts, as the desktop store stand-in makes them.
import { mintReceipt, STORES } from '../src/economy.js';
import { parseArgs, toolKey } from './keys.js';

const usage = `usage: node tools/mint-receipt.js --product 10_diamond [--store ${Object.keys(STORES).join('|')}] [--nonce N] [--data DIR | --key KEY]`;
try {
  const a = parseArgs(process.argv.slice(2), usage);
  if (!a.product) throw new Error(usage);
  process.stdout.write(mintReceipt(a.store ?? 'GooglePlay', a.product, toolKey(a, 'store_key'), a.nonce) + '\n');
} catch (e) {
  process.stderr.write(`${/** @type {Error} */ (e).message}\n`);
  process.exit(2);
}
